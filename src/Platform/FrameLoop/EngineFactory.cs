using Platform.Assets;
using Platform.Device;
using Platform.Input;
using Platform.Logging;
using Platform.Os;
using Platform.Randomness;
using Platform.SceneFiles;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;

namespace Platform.FrameLoop;

/// <summary>A built engine and the pieces a host drives it with.</summary>
public sealed class EngineBundle(Engine engine, LogSink? sink, SimulatedClock? simulatedClock, InputTimeline? timeline, int seed = 0, DataFolderLock? folderLock = null) : IDisposable
{
    public Engine Engine { get; } = engine;

    /// <summary>The seed the random source was made with, so a recorded session can name it.</summary>
    public int Seed { get; } = seed;

    /// <summary>The log sink, when the engine writes to the console and log file.</summary>
    public LogSink? Sink { get; } = sink;

    /// <summary>The clock of a headless run or a recorded or replayed session, advanced by the host each frame.</summary>
    public SimulatedClock? SimulatedClock { get; } = simulatedClock;

    public InputTimeline? Timeline { get; } = timeline;

    public void Dispose()
    {
        Engine.Dispose();
        // What the frames handed the preference writer is on disk before the folder is let go.
        if (!Engine.Preferences.Flush(TimeSpan.FromSeconds(30)))
            Engine.Log.Write(LogSeverity.Error, "preferences were still being written when the game closed; the last changes may be lost");
        Sink?.Dispose();
        // Last: until the engine has saved everything, the folder is this game's.
        folderLock?.Dispose();
    }
}

/// <summary>Builds an engine with the real services for a game and a command line.</summary>
public static class EngineFactory
{
    /// <summary>
    /// The usual per-user data folder for an app: $XDG_DATA_HOME or ~/.local/share on Linux,
    /// the local application data folder elsewhere.
    /// </summary>
    public static string DefaultDataFolder(string appFolderName) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), appFolderName);

    /// <param name="headless">Headless runs use a simulated clock and record opened addresses instead of opening them.
    /// A session recorded or replayed in the window uses the simulated clock too, so a replay reads the times the session read.</param>
    /// <param name="world">The ad networks and the native host the engine is given.</param>
    /// <param name="log">A log to use instead of the console and the log file (tests).</param>
    /// <param name="inMemoryPreferences">Keep preferences in memory only (tools that replay levels many times).</param>
    public static EngineBundle Create(GameDefinition game, LaunchOptions options, bool headless, IOutsideWorld world, ILog? log = null, bool inMemoryPreferences = false)
    {
        var dataFolder = Path.GetFullPath(options.DataDir ?? DefaultDataFolder(game.DataFolderName));
        string? folderProblem = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only disk, a path through a file: the game plays all the same, keeping
            // everything in memory, as it does when a folder that exists cannot be written.
            folderProblem = e.Message;
        }
        // Before any file of the folder is touched (the log is rotated next): a second game on it is refused.
        // Tools that keep preferences in memory share a folder on purpose (the level checker's searches).
        var folderLock = folderProblem is null && !inMemoryPreferences ? DataFolderLock.Take(dataFolder) : null;
        try
        {
            return Create(game, options, headless, world, log, inMemoryPreferences, dataFolder, folderProblem, folderLock);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
    }

    private static EngineBundle Create(GameDefinition game, LaunchOptions options, bool headless, IOutsideWorld world, ILog? log, bool inMemoryPreferences,
        string dataFolder, string? folderProblem, DataFolderLock? folderLock)
    {
        LogSink? sink = null;
        if (log is null)
        {
            sink = new LogSink(Path.Combine(dataFolder, "logs"), options: options.Verbose ? LogSinkOptions.Verbose : null);
            log = sink;
        }
        if (folderProblem is not null) log.Write(LogSeverity.Error, $"data folder '{dataFolder}' cannot be made ({folderProblem}); nothing can be saved");

        InputTimeline? timeline = options.Input is { } inputPath ? InputTimeline.Load(inputPath) : null;
        var settings = AppSettings.Load(Path.Combine(game.StreamingAssetsFolder, game.SettingsFile), options.Settings, log, game.SettingRules);
        var app = new AppIdentity(settings.Get(AppSettings.PackageName, "com.example.game"), settings.Get(AppSettings.Version, "1.0.0"));
        var language = options.Lang is { } lang ? SystemLanguageParser.FromCultureName(lang) : SystemLanguageParser.Current();
        int seed = options.Seed ?? timeline?.Seed ?? Environment.TickCount;

        SimulatedClock? simulated = null;
        IClock clock;
        if (headless || options.Record is not null || timeline is not null)
        {
            simulated = new SimulatedClock(timeline?.StartTime ?? new SystemClock().Now);
            clock = simulated;
        }
        else
        {
            clock = new SystemClock();
        }

        var webSettings = new WebSettings
        {
            AllowPlainHttpToLoopback = settings.IsTrue(EngineSettingRules.AllowPlainHttpToLoopback),
            PinnedCertificateSha256 = settings.Get(EngineSettingRules.PinnedCertificateSha256) is { Length: > 0 } pin ? pin : null,
        };
        var services = new EngineServices
        {
            Log = log,
            Preferences = inMemoryPreferences ? PreferenceStore.InMemory(log) : new PreferenceStore(Path.Combine(dataFolder, "prefs.json"), log, writeInBackground: !headless),
            Clock = clock,
            Random = new SeededRandom(seed),
            StreamingAssets = new StreamingAssets(game.StreamingAssetsFolder),
            Resources = new TextResources([.. game.ResourceAssemblies]),
            Device = new DeviceIdentity(dataFolder, app, language, log: log),
            Urls = headless ? new RecordingUrlOpener() : new SystemUrlOpener(),
            DataFolder = dataFolder,
            WebFactory = queue => new WebClient(webSettings, queue),
            Settings = settings,
            World = world,
            Sounds = game.Sounds,
        };
        var engine = new Engine(services, new EngineOptions { ScreenWidth = options.WindowWidth, ScreenHeight = options.WindowHeight });
        var loader = new SceneFileLoader(game.ScenesFolder, game.Behaviours);
        engine.Scenes.Configure(loader, loader.ReadBuildOrder());
        if (timeline is not null)
            engine.InputSource = new ScriptedInputSource(timeline) { ScreenWidth = options.WindowWidth, ScreenHeight = options.WindowHeight };
        game.Setup?.Invoke(engine);
        Platform.Diagnostics.StartupTrace.Mark("engine made");
        // After the game's own settings: the command line's mute is for this launch only.
        if (options.Mute) engine.Audio.Muted = true;
        if (headless && options.RecordAudio is null) engine.Audio.ReportSilent("a headless run (the sounds asked for are recorded, not played)");
        return new EngineBundle(engine, sink, simulated, timeline, seed, folderLock);
    }
}
