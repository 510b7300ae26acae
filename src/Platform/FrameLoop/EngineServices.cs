using Platform.Assets;
using Platform.Audio;
using Platform.Device;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;

namespace Platform.FrameLoop;

/// <summary>The outside world as the engine reaches it. Hosts fill it; tests fill it with fakes.</summary>
public sealed class EngineServices
{
    public required ILog Log { get; init; }

    public required PreferenceStore Preferences { get; init; }

    public required IClock Clock { get; init; }

    public required IRandomSource Random { get; init; }

    public required StreamingAssets StreamingAssets { get; init; }

    public required TextResources Resources { get; init; }

    public required DeviceIdentity Device { get; init; }

    public required IUrlOpener Urls { get; init; }

    /// <summary>The data folder: preferences, logs, analytics and SDK files live here; null when nothing is written.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Web requests; null when the app makes none (tests that need none).</summary>
    public Func<Tasks.MainThreadQueue, WebClient>? WebFactory { get; init; }

    /// <summary>The system clipboard; the window supplies the real one, anything else keeps it in memory.</summary>
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>The ad networks and the native host; null for an engine that needs neither.</summary>
    public IOutsideWorld? World { get; init; }

    /// <summary>Makes the game's sounds, when something is to play or record them; a game without sounds leaves it absent.</summary>
    public Func<SoundBank>? Sounds { get; init; }

    /// <summary>Free-form app settings (configuration server address, feedback address …).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}

/// <summary>How the frame loop runs.</summary>
public sealed record EngineOptions
{
    public float FixedStep { get; init; } = 0.02f;

    /// <summary>At most this many fixed steps per frame; when behind, the rest is dropped.</summary>
    public int MaxStepsPerFrame { get; init; } = 5;

    /// <summary>Rethrow exceptions from behaviours (tests) instead of logging and going on (the window).</summary>
    public bool RethrowBehaviourErrors { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}
