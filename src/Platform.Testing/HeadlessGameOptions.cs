using System.Reflection;
using OutsideWorld;
using OutsideWorld.Ads.Settings;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.SceneFiles;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;

namespace Platform.Testing;

/// <summary>Where the preferences of a <see cref="HeadlessGame"/> live.</summary>
public enum PreferencesKind
{
    /// <summary>In memory only: nothing reaches the disk.</summary>
    InMemory,

    /// <summary>"prefs.json" in the data folder, as the game keeps them (a data folder is made when none is given).</summary>
    OnDisk,
}

/// <summary>
/// What a <see cref="HeadlessGame"/> is built with. Everything has a value that suits a test: a
/// seeded random source, a frame clock from a fixed date, in-memory preferences, no data folder,
/// an empty streaming-assets folder of its own, a recording address opener, no outside world.
/// </summary>
public sealed record HeadlessGameOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The time the frame clock starts at.</summary>
    public DateTime Start { get; init; } = new(2026, 1, 1, 10, 0, 0, DateTimeKind.Local);

    /// <summary>A clock the test sets itself (frames then leave it alone) instead of the frame clock.</summary>
    public IClock? Clock { get; init; }

    public PreferencesKind Preferences { get; init; } = PreferencesKind.InMemory;

    /// <summary>A preference store to use as it is (an earlier launch's), instead of a new one.</summary>
    public PreferenceStore? PreferenceStore { get; init; }

    /// <summary>Give the engine a data folder of its own (removed with the game).</summary>
    public bool WithDataFolder { get; init; }

    /// <summary>The data folder to use (kept); wins over <see cref="WithDataFolder"/>.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep the device id in the data folder, as a device does, instead of making one per engine.</summary>
    public bool DeviceIdInDataFolder { get; init; }

    /// <summary>The streaming-assets folder to read (kept); absent: an empty one of the game's own.</summary>
    public string? StreamingFolder { get; init; }

    /// <summary>Files written into the game's own streaming-assets folder before the engine starts, by name.</summary>
    public IReadOnlyDictionary<string, string>? StreamingFiles { get; init; }

    /// <summary>The assemblies whose packed text resources the engine reads.</summary>
    public IReadOnlyList<Assembly> Resources { get; init; } = [];

    public AppIdentity App { get; init; } = new("com.example.test", "0.1");

    public SystemLanguage Language { get; init; } = SystemLanguage.English;

    public IUrlOpener? Urls { get; init; }

    public IClipboard? Clipboard { get; init; }

    /// <summary>The ad networks and the native host; none when absent.</summary>
    public IOutsideWorld? World { get; init; }

    /// <summary>App settings (configuration server address, feedback address …).</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }

    /// <summary>The sounds a mixer would play; none when absent (requests are recorded all the same).</summary>
    public Func<Audio.SoundBank>? Sounds { get; init; }

    /// <summary>Real web requests with these settings; none when absent.</summary>
    public WebSettings? Web { get; init; }

    public EngineOptions Engine { get; init; } = new() { RethrowBehaviourErrors = true };

    /// <summary>The behaviour classes scenes may name.</summary>
    public BehaviourTypes? Behaviours { get; init; }

    /// <summary>A folder of scene files (with its prefabs/ and, when it has one, its build order) to load scenes from; inline scenes otherwise.</summary>
    public string? ScenesFolder { get; init; }

    /// <summary>Keep only the latest lines in the game's log (long runs); every error line is kept.</summary>
    public int? KeptLines { get; init; }

    /// <summary>Another log that gets every line too (the console, a file).</summary>
    public ILog? AlsoLogTo { get; init; }

    /// <summary>Make the engine the current one in the calling flow (the SDK's facades reach it).</summary>
    public bool MakeCurrent { get; init; } = true;

    /// <summary>The desktop outside world: the simulated networks with settings from <c>adsim.json</c> text (or the files), the desktop native host or another.</summary>
    public static DesktopWorld Desktop(string? adsimJson = null, Func<IEnginePort, INativeBridge>? nativeHost = null) =>
        new(adsimJson is null ? null : AdSimSettings.Parse(adsimJson), nativeHost);
}
