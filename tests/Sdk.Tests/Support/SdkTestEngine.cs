using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Storage;
using Platform.Testing;
using Platform.Timing;

namespace Nubo.Tests.Support;

/// <summary>
/// The kit's headless game set up for the SDK's facades: current, with the SDK's string table and
/// this assembly's fixture table as packed resources, a streaming-assets folder of its own, and
/// the desktop native host. A new one is a new launch: the SDK's state starts afresh with it.
/// </summary>
internal sealed class SdkTestEngine : IDisposable
{
    private readonly HeadlessGame _game;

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
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            // A manual clock is for tests that set the time; frames then leave it where it is.
            Start = new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local),
            Clock = clock,
            PreferenceStore = Preferences,
            WithDataFolder = withDataFolder,
            Resources = withSdkTable ? [typeof(NUBOLocalization).Assembly, typeof(SdkTestEngine).Assembly] : [typeof(SdkTestEngine).Assembly],
            App = new AppIdentity("com.example.sdktest", "2.3.4"),
            Language = language,
            Urls = Urls,
            Clipboard = Clipboard,
            World = World = new DesktopWorld(nativeHost: nativeHost),
            Engine = new EngineOptions { RethrowBehaviourErrors = rethrowErrors },
        });
    }

    /// <summary>The kit's game under it: frames, input, scenes.</summary>
    public HeadlessGame Game => _game;

    public GameLog Log => _game.Log;

    public PreferenceStore Preferences { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    public IClock Clock => _game.Clock;

    public Engine Engine => _game.Engine;

    /// <summary>The simulated networks and the native host; give the networks settings before their first use.</summary>
    public DesktopWorld World { get; }

    public HeadlessHost Frames => _game.Host;

    /// <summary>Holds the streaming assets: files beside them are outside what the engine may read.</summary>
    public string Folder => Path.GetDirectoryName(StreamingFolder)!;

    public string StreamingFolder => _game.StreamingFolder;

    public string? DataFolder => _game.DataFolder;

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    /// <summary>The SDK's lines ("NUBOMSG ..."), with their severities, oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> SdkLines => Log.StartingWith("NUBOMSG ");

    public IReadOnlyList<string> Errors => Log.Errors;

    public void Dispose() => _game.Dispose();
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
