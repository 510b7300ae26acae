namespace Nubo;

/// <summary>
/// The SDK's static facade. Its parts live in files by subject: the global configuration,
/// the calls into the native host, start-up, the placement facade, level-end pacing, the level
/// lifecycle and (as it comes) the remote configuration. What it holds is the current engine's
/// (<see cref="SdkSession"/>): each engine starts the SDK afresh.
/// </summary>
public static partial class NUBOManager
{
    /// <summary>The log tag of every line the facade writes.</summary>
    public const string TAG = "NUBOManager adver";
}
