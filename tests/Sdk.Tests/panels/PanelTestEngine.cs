using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Native;
using Platform.Os;
using Platform.SceneFiles;
using Platform.Scenes;
using Platform.Testing;
using Platform.Timing;
using Platform.UI;

namespace Nubo.Tests.Panels;

/// <summary>
/// The kit's headless game with app settings, a recording URL opener and the desktop native host
/// (or a given one), running an About panel scene made from scene-file JSON. The string
/// tables are the SDK's and this assembly's fixture table ("appname" is "Test Game", and
/// "Privacy" is replaced by "Our privacy promise").
/// </summary>
internal sealed class PanelTestEngine : IDisposable
{
    public const string FeedbackAddress = "feedback@tinyforge.example";

    private readonly HeadlessGame _game;

    public PanelTestEngine(
        IReadOnlyDictionary<string, string>? settings = null,
        SystemLanguage language = SystemLanguage.English,
        Func<IEnginePort, INativeBridge>? nativeHost = null)
    {
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            Start = new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local),
            Resources = [typeof(NUBOLocalization).Assembly, typeof(PanelTestEngine).Assembly],
            App = new AppIdentity("com.example.sdktest", "2.3.4"),
            Language = language,
            Urls = Urls,
            Clipboard = Clipboard,
            World = new DesktopWorld(nativeHost: nativeHost),
            Settings = settings,
            Behaviours = new BehaviourTypes().Register(typeof(NuboAbout).Assembly),
        });
    }

    public GameLog Log => _game.Log;

    public RecordingUrlOpener Urls { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    public SimulatedClock Clock => _game.FrameClock!;

    public Engine Engine => _game.Engine;

    public HeadlessHost Frames => _game.Host;

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene loaded");

    /// <summary>The SDK's lines ("NUBOMSG ..."), oldest first.</summary>
    public IReadOnlyList<string> SdkLines => [.. Log.StartingWith("NUBOMSG ").Select(l => l.Line)];

    public SceneObject Panel => Object("AboutPanel");

    public NuboAbout About => Panel.GetBehaviour<NuboAbout>()!;

    public NuboShare Share => Object("ShareButton").GetBehaviour<NuboShare>()!;

    /// <summary>Loads a scene and runs its first frame; the About panel is hidden, so nothing of it has started.</summary>
    public void Load(string json)
    {
        Engine.Scenes.Activate(_game.ParseJson("about", json));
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

    public void Dispose() => _game.Dispose();
}
