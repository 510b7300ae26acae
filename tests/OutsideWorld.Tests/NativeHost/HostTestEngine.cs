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

namespace OutsideWorld.Tests.NativeHost;

/// <summary>An engine whose native host is the desktop one, with a data folder of its own (or none).</summary>
internal sealed class HostTestEngine : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Local);

    public HostTestEngine(bool withDataFolder = true, IUrlOpener? urls = null)
    {
        if (withDataFolder)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "host-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataFolder);
        }
        Urls = urls ?? new RecordingUrlOpener();
        Clock = new SimulatedClock(Start);
        Engine = new Engine(new EngineServices
        {
            Log = Log,
            Preferences = PreferenceStore.InMemory(Log),
            Clock = Clock,
            Random = new SeededRandom(1),
            StreamingAssets = new StreamingAssets(Path.GetTempPath()),
            Resources = new TextResources(),
            Device = new DeviceIdentity(null, new AppIdentity("com.example.test", "0.1"), SystemLanguage.English),
            Urls = Urls,
            World = new DesktopWorld(),
            DataFolder = DataFolder,
            Clipboard = Clipboard,
        }, new EngineOptions { RethrowBehaviourErrors = true });
        Frames = new HeadlessHost(Engine, Clock);
    }

    public MemoryLog Log { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    public SimulatedClock Clock { get; }

    public IUrlOpener Urls { get; }

    public string? DataFolder { get; }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    /// <summary>The host class the SDK calls.</summary>
    public NativeClass Class => Engine.NativeHost.GetClass(DesktopNativeHost.ClassName);

    public string AnalyticsFile => Host.AnalyticsFilePath ?? throw new InvalidOperationException("no data folder");

    public IReadOnlyList<string> Errors => Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToArray();

    public void Dispose()
    {
        Engine.Dispose();
        if (DataFolder is not null && Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }
}
