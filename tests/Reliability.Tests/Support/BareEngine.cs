using OutsideWorld;
using Nubo;
using OutsideWorld.NativeHost;
using Platform.Assets;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.Storage;
using Platform.Timing;

namespace Reliability.Tests.Support;

/// <summary>
/// A current engine without a game: a data folder of its own (or none), shipped streaming assets
/// and string tables copied from the game, the desktop native host, a frame clock. For the
/// parsers and appliers that need an engine but no scene. The SDK's static state is fresh when
/// it is made and when it is disposed.
/// </summary>
internal sealed class BareEngine : IDisposable
{
    private readonly TempFolder _folder = new("bare-engine");

    public BareEngine(bool withDataFolder = true, PreferenceStore? preferences = null, EngineOptions? options = null)
    {
        Streaming = Path.Combine(_folder.Path, "streaming");
        Directory.CreateDirectory(Streaming);
        foreach (var file in Directory.GetFiles(Shipped.StreamingFolder)) File.Copy(file, Path.Combine(Streaming, Path.GetFileName(file)));
        if (withDataFolder)
        {
            DataFolder = Path.Combine(_folder.Path, "data");
            Directory.CreateDirectory(DataFolder);
        }
        Clock = new SimulatedClock(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local));
        Preferences = preferences ?? PreferenceStore.InMemory(Log);
        Engine = new Engine(new EngineServices
        {
            Log = Log,
            Preferences = Preferences,
            Clock = Clock,
            Random = new SeededRandom(1),
            StreamingAssets = new StreamingAssets(Streaming),
            Resources = new TextResources(typeof(BallGame.GameAssets).Assembly, typeof(NUBOLocalization).Assembly),
            Device = new DeviceIdentity(null, new AppIdentity("com.tinyforge.cubeknockout", "1.0.0"), SystemLanguage.English),
            Urls = Urls,
            DataFolder = DataFolder,
            World = World,
        }, options ?? new EngineOptions()).MakeCurrent();
        Frames = new HeadlessHost(Engine, Clock);
    }

    public MemoryLog Log { get; } = new();

    /// <summary>The simulated networks and the desktop native host; give the networks settings before their first use.</summary>
    public DesktopWorld World { get; } = new();

    public PreferenceStore Preferences { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public SimulatedClock Clock { get; }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public string Streaming { get; }

    public string? DataFolder { get; }

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    public IReadOnlyList<string> Errors => [.. Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line)];

    public void Dispose()
    {
        Engine.Dispose();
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
