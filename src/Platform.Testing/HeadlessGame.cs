using System.Diagnostics;
using System.Numerics;
using Platform.Assets;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.SceneFiles;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;

namespace Platform.Testing;

/// <summary>
/// A fresh engine run headless, as tests, benchmarks and tools drive it: made from
/// <see cref="HeadlessGameOptions"/> (in-memory services) or <see cref="Launch"/> (the game's own
/// wiring), current in the flow that made it, stepped one fixed frame at a time with a scripted
/// pointer and keys. A new engine is a new launch: nothing of an earlier one's state is left in it.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly TempFolder? _folder;
    private readonly EngineBundle? _bundle;
    private InlineScenes? _inline;

    /// <summary>An engine on the services <paramref name="options"/> describe (the defaults when absent).</summary>
    public HeadlessGame(HeadlessGameOptions? options = null)
    {
        options ??= new HeadlessGameOptions();
        Log = new GameLog(options.KeptLines);
        ILog log = options.AlsoLogTo is { } also ? new TeeLog(Log, also) : Log;
        bool needsFolder = options.StreamingFolder is null
            || (options.DataFolder is null && (options.WithDataFolder || options.Preferences == PreferencesKind.OnDisk));
        if (needsFolder) _folder = new TempFolder("headless-game-");
        StreamingFolder = options.StreamingFolder ?? _folder!.Folder("streaming");
        foreach (var (name, text) in options.StreamingFiles ?? new Dictionary<string, string>())
            File.WriteAllText(Path.Combine(StreamingFolder, name), text);
        DataFolder = options.DataFolder is { } given ? Directory.CreateDirectory(given).FullName
            : options.WithDataFolder || options.Preferences == PreferencesKind.OnDisk ? _folder!.Folder("data")
            : null;

        if (options.Clock is { } clock) Clock = clock;
        else Clock = FrameClock = new SimulatedClock(options.Start);
        var preferences = options.PreferenceStore
            ?? (options.Preferences == PreferencesKind.OnDisk ? new PreferenceStore(Path.Combine(DataFolder!, "prefs.json"), log) : PreferenceStore.InMemory(log));
        var web = options.Web;
        Behaviours = options.Behaviours ?? new BehaviourTypes();
        var engine = new Engine(new EngineServices
        {
            Log = log,
            Preferences = preferences,
            Clock = Clock,
            Random = new SeededRandom(options.Seed),
            StreamingAssets = new StreamingAssets(StreamingFolder),
            Resources = new TextResources([.. options.Resources]),
            Device = new DeviceIdentity(options.DeviceIdInDataFolder ? DataFolder : null, options.App, options.Language, log: log),
            Urls = options.Urls ?? new RecordingUrlOpener(),
            DataFolder = DataFolder,
            WebFactory = web is null ? null : queue => new WebClient(web, queue),
            Clipboard = options.Clipboard ?? new MemoryClipboard(),
            World = options.World,
            Settings = options.Settings ?? new Dictionary<string, string>(),
            Sounds = options.Sounds,
        }, options.Engine);
        Engine = options.MakeCurrent ? engine.MakeCurrent() : engine;
        Engine.InputSource = Input;
        // Tests look at the networks' listeners between frames.
        Host = new HeadlessHost(Engine, FrameClock) { SettleEachFrame = true };
        if (options.ScenesFolder is { } scenes) UseScenesFolder(scenes);
    }

    private HeadlessGame(EngineBundle bundle, GameLog log, TempFolder? folder, string scenesFolder, bool makeCurrent)
    {
        _bundle = bundle;
        _folder = folder;
        Log = log;
        Engine = makeCurrent ? bundle.Engine.MakeCurrent() : bundle.Engine;
        FrameClock = bundle.SimulatedClock;
        Clock = Engine.Clock;
        DataFolder = Engine.DataFolder;
        StreamingFolder = Engine.StreamingAssets.Folder;
        // A session replayed from a timeline keeps its own input; otherwise the script drives it.
        Engine.InputSource ??= Input;
        // Tests look at the networks' listeners between frames.
        Host = new HeadlessHost(Engine, FrameClock) { SettleEachFrame = true };
        Behaviours = new BehaviourTypes();
        ScenesFolder = Path.GetFullPath(scenesFolder);
        SceneFolderLog.Note(ScenesFolder);
    }

    /// <summary>
    /// The game <paramref name="game"/> as its own entry point builds it (<see cref="EngineFactory"/>),
    /// headless, on the data folder <paramref name="options"/> names or a fresh one of its own; no
    /// scene is loaded yet. Its log stays in memory (also in <paramref name="alsoLogTo"/>), never on the console.
    /// </summary>
    /// <param name="keptLines">Keep only the latest lines in <see cref="Log"/> (long runs); every error line is kept.</param>
    public static HeadlessGame Launch(GameDefinition game, LaunchOptions? options = null, IOutsideWorld? world = null,
        bool inMemoryPreferences = false, ILog? alsoLogTo = null, int? keptLines = null, bool makeCurrent = true)
    {
        ArgumentNullException.ThrowIfNull(game);
        options ??= new LaunchOptions();
        TempFolder? folder = null;
        if (options.DataDir is null)
        {
            folder = new TempFolder("headless-launch-");
            options = options with { DataDir = folder.Folder("data") };
        }
        var log = new GameLog(keptLines);
        try
        {
            var bundle = EngineFactory.Create(game, options, headless: true, world ?? new OutsideWorld.DesktopWorld(),
                alsoLogTo is null ? log : new TeeLog(log, alsoLogTo), inMemoryPreferences);
            return new HeadlessGame(bundle, log, folder, game.ScenesFolder, makeCurrent);
        }
        catch
        {
            folder?.Dispose();
            throw;
        }
    }

    public Engine Engine { get; }

    /// <summary>Every line the engine logged (the latest ones, when told to keep only those).</summary>
    public GameLog Log { get; }

    /// <summary>The clock the engine reads.</summary>
    public IClock Clock { get; }

    /// <summary>The clock the frames move (a fixed 1/60 s a frame); absent when the test sets the time itself.</summary>
    public SimulatedClock? FrameClock { get; }

    public HeadlessHost Host { get; }

    /// <summary>The pointer and keys of the coming frames.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>The engine as <see cref="Launch"/> built it, with its timeline and seed.</summary>
    public EngineBundle? Bundle => _bundle;

    public string? DataFolder { get; }

    public string StreamingFolder { get; }

    /// <summary>The folder scenes are read from; absent while scenes come from texts.</summary>
    public string? ScenesFolder { get; private set; }

    /// <summary>The behaviour classes inline scenes may name.</summary>
    public BehaviourTypes Behaviours { get; }

    public PreferenceStore Preferences => Engine.Preferences;

    /// <summary>The sounds the game asked for, as the engine heard them.</summary>
    public Audio.SoundRequestLog Sounds => Engine.Audio.Requests;

    /// <summary>The active scene.</summary>
    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is active");

    /// <summary>Reads scenes from a folder of scene files, with its build order when it has one.</summary>
    public void UseScenesFolder(string folder)
    {
        var loader = new SceneFileLoader(folder, Behaviours);
        ScenesFolder = loader.Folder;
        SceneFolderLog.Note(ScenesFolder);
        bool hasOrder = File.Exists(Path.Combine(loader.Folder, SceneFileLoader.BuildOrderFile));
        Engine.Scenes.Configure(loader, hasOrder ? loader.ReadBuildOrder() : []);
    }

    /// <summary>Makes an empty scene the active one and returns it, for tests that build objects in code.</summary>
    public Scene EmptyScene(string name = "test")
    {
        var scene = new Scene(name);
        Engine.Scenes.Activate(scene);
        return scene;
    }

    /// <summary>Adds a scene written as JSON text to the scenes the engine can load, after those added before.</summary>
    public void AddJson(string name, string json)
    {
        if (_inline is null)
        {
            _inline = new InlineScenes(Behaviours);
            Engine.Scenes.Configure(_inline, _inline.Order);
            ScenesFolder = null;
        }
        _inline.Add(name, json);
    }

    /// <summary>Adds a scene written as JSON text and loads it at once.</summary>
    public Scene LoadJson(string name, string json)
    {
        AddJson(name, json);
        return LoadScene(name);
    }

    /// <summary>Builds a scene from JSON text with this game's behaviour classes, without loading it.</summary>
    public Scene ParseJson(string name, string json) => new SceneFileLoader(Path.GetTempPath(), Behaviours).Parse(name, json);

    /// <summary>Loads a scene at once and returns it; one that does not load fails with the log.</summary>
    public Scene LoadScene(string name)
    {
        if (!Engine.Scenes.LoadSceneNow(name)) throw new InvalidOperationException($"scene '{name}' did not load:\n{Log}");
        return Scene;
    }

    /// <summary>Adds an object with one behaviour to a scene.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "read as a step of the game's script: game.Add(...)")]
    public T Add<T>(Scene scene, string name, T behaviour, string tag = "Untagged") where T : Platform.Behaviours.Behaviour
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.AddBehaviour(behaviour);
        scene.Add(obj);
        return behaviour;
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer if the game quits.</summary>
    public void Step(long frames = 1) => Host.Run(frames);

    public void StepSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxSeconds"/> of game time.</summary>
    public bool TryStepUntil(Func<bool> condition, double maxSeconds = 60) =>
        Host.RunUntil(condition, (long)Math.Ceiling(maxSeconds / Host.FrameSeconds));

    /// <summary>Steps until <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, when it did not within <paramref name="maxSeconds"/> of game time.</summary>
    /// <exception cref="StepTimeoutException">it did not happen in time.</exception>
    public void StepUntil(Func<bool> condition, string what, double maxSeconds = 60)
    {
        long from = Host.Frame;
        if (TryStepUntil(condition, maxSeconds)) return;
        string why = Engine.QuitRequested ? "the game quit" : $"{maxSeconds:0.##} s of game time ({Host.Frame - from} frames) went by";
        throw new StepTimeoutException($"{what} did not happen: {why}; the log ends:\n{Tail()}");
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds while real time allows: for what waits on a
    /// real network or disk, which headless frames outrun. Fails, naming <paramref name="what"/>, after <paramref name="patience"/>.
    /// </summary>
    /// <exception cref="StepTimeoutException">it did not happen in time.</exception>
    public void StepUntilReal(Func<bool> condition, string what, TimeSpan patience)
    {
        if (TryStepUntilReal(condition, patience)) return;
        throw new StepTimeoutException($"{what} did not happen within {patience.TotalSeconds:0.#} s of real time; the log ends:\n{Tail()}");
    }

    /// <summary>As <see cref="StepUntilReal"/>, answering instead of failing.</summary>
    public bool TryStepUntilReal(Func<bool> condition, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > patience || Engine.QuitRequested) return condition();
            Host.Step();
            // Give the network a moment now and then instead of spinning through frames. A test
            // driver waiting on a real server, between frames: nothing a player's frame does.
#pragma warning disable RS0030
            if (Host.Frame % 60 == 0) Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Screen pixels from fractions of the screen.</summary>
    public Vector2 At(float fx, float fy) => new(fx * Engine.ScreenWidth, fy * Engine.ScreenHeight);

    /// <summary>A press and a release at one point, over two frames.</summary>
    public void Tap(Vector2 at)
    {
        Input.Tap(at);
        Step(2);
    }

    /// <summary>A press, moves over <paramref name="frames"/> frames and a release, then those frames run.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 8)
    {
        Input.Drag(from, to, frames);
        Step(frames + 2);
    }

    /// <summary>A key goes down in the next frame, which runs.</summary>
    public void PressKey(Key key)
    {
        Input.Key(key);
        Step(1);
    }

    /// <summary>The error lines so far.</summary>
    public IReadOnlyList<string> Errors => Log.Errors;

    private string Tail() => string.Join("\n", Log.Lines.TakeLast(40).Select(l => l.Line));

    public void Dispose()
    {
        if (_bundle is not null) _bundle.Dispose();
        else Engine.Dispose();
        _folder?.Dispose();
    }
}
