using Platform.FrameLoop;

namespace Nubo;

/// <summary>How the SDK's static facades reach the platform: through the engine the game made current.</summary>
internal static class SdkPlatform
{
    /// <summary>The running engine.</summary>
    /// <exception cref="InvalidOperationException">the game has not made an engine current yet.</exception>
    public static Engine Engine => Engine.Current
        ?? throw new InvalidOperationException("the SDK needs a running engine: make one current (Engine.MakeCurrent) before calling it");
}
