using Platform.Ads;
using Platform.Assets;
using Platform.Device;
using Platform.Input;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.Tasks;
using Platform.Timing;
using Platform.UI;

namespace Platform.FrameLoop;

/// <summary>
/// What an engine lends the outside world it is given (the ad networks' clients, the native
/// host): its services and its screen, never its frame loop, scenes or behaviours.
/// </summary>
public interface IEnginePort
{
    ILog Log { get; }

    IClock Clock { get; }

    IRandomSource Random { get; }

    /// <summary>The data folder; null when nothing is written.</summary>
    string? DataFolder { get; }

    StreamingAssets StreamingAssets { get; }

    /// <summary>Who is playing: the device id kept in the data folder, the app's package name and version.</summary>
    DeviceIdentity Device { get; }

    /// <summary>The app settings, checked at start-up (the configuration server's address among them).</summary>
    IReadOnlyDictionary<string, string> Settings { get; }

    /// <summary>The engine's web client, under the app settings' address policy and pin; null when the engine makes no requests.</summary>
    Web.WebClient? Web { get; }

    IClipboard Clipboard { get; }

    IUrlOpener Urls { get; }

    /// <summary>The language the player reads, for the texts the outside world shows (its ads' screens).</summary>
    LanguageSetting Language { get; }

    /// <summary>Work for the frame thread, from any thread.</summary>
    MainThreadQueue MainThread { get; }

    /// <summary>The pointer and keys of this frame.</summary>
    InputState Input { get; }

    /// <summary>The screen as the UI lays it out.</summary>
    UiCanvas Canvas { get; }

    /// <summary>Things drawn over the game, in drawing order.</summary>
    IReadOnlyList<IScreenOverlay> Overlays { get; }

    void AddOverlay(IScreenOverlay overlay);

    void RemoveOverlay(IScreenOverlay overlay);

    /// <summary>
    /// An overlay that may be shown soon (an ad that has loaded), for the window to draw once
    /// where it is not seen, so that its first showing finds its text and shapes ready.
    /// </summary>
    void PrepareOverlay(IScreenOverlay overlay);

    /// <summary>True where errors raised in callbacks should reach the caller (tests) instead of being logged.</summary>
    bool RethrowErrors { get; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    void Quit();
}

/// <summary>
/// The world outside the app that a host gives its engine: the ad networks and the app's native
/// host. The phone would give the real client libraries; the desktop gives its own stand-ins.
/// Each is made once, on first use, for one engine.
/// </summary>
public interface IOutsideWorld
{
    IAdNetworks CreateAdNetworks(IEnginePort engine);

    Native.INativeBridge CreateNativeHost(IEnginePort engine);
}
