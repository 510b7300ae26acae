using OutsideWorld;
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

namespace Nubo.Tests.Support;

/// <summary>
/// A current engine on in-memory services for the SDK's facades: the SDK's string table and this
/// assembly's fixture table as packed resources, a streaming-assets folder of its own, and the
/// desktop native host. The SDK's static state is fresh when it is made and when it is disposed.
/// </summary>
internal sealed class SdkTestEngine : IDisposable
{
    public SdkTestEngine(
        SystemLanguage language = SystemLanguage.English,
        bool withSdkTable = true,
        bool withDataFolder = false,
        Func<IEnginePort, INativeBridge>? nativeHost = null,
        ManualClock? clock = null,
        bool rethrowErrors = true,
        PreferenceStore? preferences = null)
    {
        Preferences = preferences ?? PreferenceStore.InMemory();
        Folder = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        StreamingFolder = Path.Combine(Folder, "streaming");
        Directory.CreateDirectory(StreamingFolder);
        if (withDataFolder)
        {
            DataFolder = Path.Combine(Folder, "data");
            Directory.CreateDirectory(DataFolder);
        }
        var resources = withSdkTable
            ? new TextResources(typeof(NUBOLocalization).Assembly, typeof(SdkTestEngine).Assembly)
            : new TextResources(typeof(SdkTestEngine).Assembly);
        // A manual clock is for tests that set the time; frames then leave it where it is.
        SimulatedClock? frameClock = clock is null ? new SimulatedClock(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local)) : null;
        Clock = (IClock?)clock ?? frameClock!;
        Engine = new Engine(new EngineServices
        {
            Log = Log,
            Preferences = Preferences,
            Clock = Clock,
            Random = new SeededRandom(1),
            StreamingAssets = new StreamingAssets(StreamingFolder),
            Resources = resources,
            Device = new DeviceIdentity(null, new AppIdentity("com.example.sdktest", "2.3.4"), language),
            Urls = Urls,
            DataFolder = DataFolder,
            Clipboard = Clipboard,
            World = World = new DesktopWorld(nativeHost: nativeHost),
        }, new EngineOptions { RethrowBehaviourErrors = rethrowErrors }).MakeCurrent();
        Frames = new HeadlessHost(Engine, frameClock);
    }

    public MemoryLog Log { get; } = new();

    public PreferenceStore Preferences { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    public IClock Clock { get; }

    public Engine Engine { get; }

    /// <summary>The simulated networks and the native host; give the networks settings before their first use.</summary>
    public DesktopWorld World { get; }

    public HeadlessHost Frames { get; }

    /// <summary>Holds the streaming assets and, when asked for, the data folder.</summary>
    public string Folder { get; }

    public string StreamingFolder { get; }

    public string? DataFolder { get; }

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    /// <summary>The SDK's lines ("NUBOMSG ..."), with their severities, oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> SdkLines =>
        Log.Lines.Where(l => l.Line.StartsWith("NUBOMSG ", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> Errors => Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToArray();

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>Catches what is written to the console's error stream while it lives (the SDK's lines without an engine).</summary>
internal sealed class ConsoleErrorCapture : IDisposable
{
    private readonly TextWriter _previous = Console.Error;
    private readonly StringWriter _writer = new();

    public ConsoleErrorCapture() => Console.SetError(_writer);

    public string[] Lines => _writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => Console.SetError(_previous);
}
