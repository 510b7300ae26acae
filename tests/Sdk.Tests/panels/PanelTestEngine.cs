using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.Assets;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.SceneFiles;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timing;
using Platform.UI;

namespace Nubo.Tests.Panels;

/// <summary>
/// A current engine with app settings, a recording URL opener and the desktop native host
/// (or a given one), running an About panel scene made from scene-file JSON. The string
/// tables are the SDK's and this assembly's fixture table ("appname" is "Test Game", and
/// "Privacy" is replaced by "Our privacy promise").
/// </summary>
internal sealed class PanelTestEngine : IDisposable
{
    public const string FeedbackAddress = "feedback@tinyforge.example";

    private readonly SceneFileLoader _loader;

    public PanelTestEngine(
        IReadOnlyDictionary<string, string>? settings = null,
        SystemLanguage language = SystemLanguage.English,
        Func<IEnginePort, INativeBridge>? nativeHost = null)
    {
        Folder = Directory.CreateTempSubdirectory("panel-tests").FullName;
        Clock = new SimulatedClock(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local));
        Engine = new Engine(new EngineServices
        {
            Log = Log,
            Preferences = PreferenceStore.InMemory(),
            Clock = Clock,
            Random = new SeededRandom(1),
            StreamingAssets = new StreamingAssets(Folder),
            Resources = new TextResources(typeof(NUBOLocalization).Assembly, typeof(PanelTestEngine).Assembly),
            Device = new DeviceIdentity(null, new AppIdentity("com.example.sdktest", "2.3.4"), language),
            Urls = Urls,
            Clipboard = Clipboard,
            World = new DesktopWorld(nativeHost: nativeHost),
            Settings = settings ?? new Dictionary<string, string>(),
        }, new EngineOptions { RethrowBehaviourErrors = true }).MakeCurrent();
        Frames = new HeadlessHost(Engine, Clock);
        _loader = new SceneFileLoader(Folder, new BehaviourTypes().Register(typeof(NuboAbout).Assembly));
    }

    public MemoryLog Log { get; } = new();

    public RecordingUrlOpener Urls { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    public SimulatedClock Clock { get; }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public string Folder { get; }

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene loaded");

    /// <summary>The SDK's lines ("NUBOMSG ..."), oldest first.</summary>
    public IReadOnlyList<string> SdkLines => Log.Lines.Where(l => l.Line.StartsWith("NUBOMSG ", StringComparison.Ordinal)).Select(l => l.Line).ToArray();

    public SceneObject Panel => Object("AboutPanel");

    public NuboAbout About => Panel.GetBehaviour<NuboAbout>()!;

    public NuboShare Share => Object("ShareButton").GetBehaviour<NuboShare>()!;

    /// <summary>Loads a scene and runs its first frame; the About panel is hidden, so nothing of it has started.</summary>
    public void Load(string json)
    {
        Engine.Scenes.Activate(_loader.Parse("about", json));
        Frames.Step();
    }

    public SceneObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public UiButton Button(string name) => Object(name).Ui as UiButton ?? throw new InvalidOperationException($"'{name}' is no button");

    public string Text(string name) => (Object(name).Ui as TextLabel ?? throw new InvalidOperationException($"'{name}' is no label")).Text;

    /// <summary>Clicks the "i" button and runs a frame, in which the panel's behaviours start the first time.</summary>
    public void Open()
    {
        Button("AboutOpener").Click();
        Frames.Step();
    }

    /// <summary>Clicks a button and runs a frame.</summary>
    public void Click(string name)
    {
        Button(name).Click();
        Frames.Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
