/*
 * Sets up an engine for tests whose clock, random seed, preferences and log are under the test's
 * control, and keeps the pieces a test drives or inspects. A scene comes either from code, through
 * EmptyScene and Add, or from JSON, which LoadJson stores in InlineScenes and then has the engine
 * load by name. Step runs frames on the host, and a Recorder placed in the scene writes down which
 * callbacks came, in what order and at which frame count. Dispose the engine wrapper at the end of
 * each test.
 */
using Platform.Assets;
using Platform.Behaviours;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Os;
using Platform.Randomness;
using Platform.SceneFiles;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Tests.Support;

/// <summary>An engine on in-memory services, with a scene source of JSON texts or code.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(int seed = 1, bool rethrowErrors = true)
    {
        Log = new MemoryLog();
        // The engine and the host below get this same instance, so both work on one time. The
        // fixed start keeps dates equal from run to run.
        Clock = new SimulatedClock(new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Local));
        Engine = new Engine(new EngineServices
        {
            Log = Log,
            Preferences = PreferenceStore.InMemory(Log),
            Clock = Clock,
            Random = new SeededRandom(seed),
            StreamingAssets = new StreamingAssets(Path.GetTempPath()),
            Resources = new TextResources(),
            Device = new DeviceIdentity(null, new AppIdentity("com.example.test", "0.1"), SystemLanguage.English),
            Urls = new RecordingUrlOpener(),
        }, new EngineOptions { RethrowBehaviourErrors = rethrowErrors });
        Host = new HeadlessHost(Engine, Clock);
        Types = new BehaviourTypes().Register(typeof(TestEngine).Assembly);
        Scenes = new InlineScenes(Types);
        // Order is still empty here. Add appends to this same list later, so names join it after
        // configuration.
        Engine.Scenes.Configure(Scenes, Scenes.Order);
    }

    public Engine Engine { get; }

    public MemoryLog Log { get; }

    public SimulatedClock Clock { get; }

    public HeadlessHost Host { get; }

    public BehaviourTypes Types { get; }

    public InlineScenes Scenes { get; }

    public Scene Active => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no active scene");

    /// <summary>Activates an empty scene and returns it, for tests that build objects in code.</summary>
    public Scene EmptyScene(string name = "test")
    {
        var scene = new Scene(name);
        Engine.Scenes.Activate(scene);
        return scene;
    }

    /// <summary>Loads a scene from JSON text at once.</summary>
    public Scene LoadJson(string name, string json)
    {
        Scenes.Add(name, json);
        // A false result becomes an exception carrying the log's lines, so a failing test shows
        // what was logged.
        if (!Engine.Scenes.LoadSceneNow(name)) throw new InvalidOperationException(string.Join("\n", Log.Lines.Select(l => l.Line)));
        return Active;
    }

    public void Step(int frames = 1) => Host.Run(frames);

    /// <summary>
    /// The behaviour is attached before its object enters the scene, and is handed back so a test
    /// can create and keep it in one expression.
    /// </summary>
    public T Add<T>(Scene scene, string name, T behaviour, string tag = "Untagged") where T : Behaviour
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.AddBehaviour(behaviour);
        scene.Add(obj);
        return behaviour;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Scenes from JSON texts held in memory, in the order they were added.</summary>
internal sealed class InlineScenes(BehaviourTypes types) : ISceneSource
{
    private readonly Dictionary<string, string> _json = [];
    private readonly SceneFileLoader _loader = new(Path.GetTempPath(), types);

    public List<string> Order { get; } = [];

    public void Add(string name, string json)
    {
        _json[name] = json;
        // Adding a known name again replaces its JSON but keeps its place, so its index stays the
        // same.
        if (!Order.Contains(name)) Order.Add(name);
    }

    public bool Has(string name) => _json.ContainsKey(name);

    /// <summary>
    /// The index comes from the name's place in Order, not from buildIndex. A name never added
    /// throws KeyNotFoundException.
    /// </summary>
    public Scene Build(string name, int buildIndex) => _loader.Parse(name, _json[name], Order.IndexOf(name));
}

/// <summary>A behaviour that writes what happens to it into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with its own list. Assign one list to several recorders, with different
    /// labels, to see their calls interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label = "r";

    protected internal override void OnWake() => Journal.Add($"{Label}.wake");

    protected internal override void OnStart() => Journal.Add($"{Label}.start@{Time.FrameCount}");

    protected internal override void OnFrame() => Journal.Add($"{Label}.frame@{Time.FrameCount}");

    protected internal override void OnLateFrame() => Journal.Add($"{Label}.late@{Time.FrameCount}");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.step@{Time.FrameCount}");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}
