using Nubo;
using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Os;
using Platform.Storage;
using Platform.Timing;

namespace Reliability.Tests.Support;

/// <summary>
/// The kit's headless game without a game: a data folder of its own (or none), shipped streaming
/// assets and string tables copied from the game, the desktop native host, a frame clock. For the
/// parsers and appliers that need an engine but no scene. A new one starts the SDK afresh.
/// </summary>
internal sealed class BareEngine : IDisposable
{
    private readonly TempFolder _folder = new("bare-engine");
    private readonly HeadlessGame _game;

    public BareEngine(bool withDataFolder = true, PreferenceStore? preferences = null, EngineOptions? options = null)
    {
        Streaming = _folder.Folder("streaming");
        foreach (var file in Directory.GetFiles(Shipped.StreamingFolder)) File.Copy(file, Path.Combine(Streaming, Path.GetFileName(file)));
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            Start = new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local),
            StreamingFolder = Streaming,
            DataFolder = withDataFolder ? _folder.Folder("data") : null,
            PreferenceStore = preferences,
            Resources = [typeof(BallGame.GameAssets).Assembly, typeof(NUBOLocalization).Assembly],
            App = new AppIdentity("com.tinyforge.cubeknockout", "1.0.0"),
            Urls = Urls,
            World = World,
            Engine = options ?? new EngineOptions(),
        });
    }

    public GameLog Log => _game.Log;

    /// <summary>The simulated networks and the desktop native host; give the networks settings before their first use.</summary>
    public DesktopWorld World { get; } = new();

    public PreferenceStore Preferences => _game.Preferences;

    public RecordingUrlOpener Urls { get; } = new();

    public SimulatedClock Clock => _game.FrameClock!;

    public Engine Engine => _game.Engine;

    public HeadlessHost Frames => _game.Host;

    public string Streaming { get; }

    public string? DataFolder => _game.DataFolder;

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    public IReadOnlyList<string> Errors => _game.Errors;

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Where the game's shipped files are, beside the tests.</summary>
internal static class Shipped
{
    public static string AssetsFolder => BallGame.GameAssets.AssetsFolder();

    public static string ScenesFolder => Path.Combine(AssetsFolder, "scenes");

    public static string StreamingFolder => Path.Combine(AssetsFolder, "streaming");

    public static string Streaming(string file) => File.ReadAllText(Path.Combine(StreamingFolder, file));

    public static string AdConfig => Streaming("adcfg.json");

    public static string GlobalConfig => Streaming("gbcfg.json");

    public static string AdSim => Streaming("adsim.json");

    /// <summary>The TopOn app key of the shipped ad configuration: the part of TopOn's app id after '|'.</summary>
    public static string TopOnAppKey
    {
        get
        {
            var config = Platform.Json.JsonDoc.Parse(AdConfig);
            string appId = config.GetObjectArray("vendorList")!.Single(v => v.GetString("name") == "TopOn").GetString("appid")!;
            return appId[(appId.IndexOf('|') + 1)..];
        }
    }
}
