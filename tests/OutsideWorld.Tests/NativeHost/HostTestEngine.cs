using OutsideWorld.NativeHost;
using Platform.FrameLoop;
using Platform.Native;
using Platform.Os;
using Platform.Testing;
using Platform.Timing;

namespace OutsideWorld.Tests.NativeHost;

/// <summary>The kit's headless game with the desktop native host, a data folder of its own (or none), and the host's files at hand.</summary>
internal sealed class HostTestEngine : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Local);

    private readonly HeadlessGame _game;

    /// <param name="dataFolder">A data folder to use (and keep) instead of a fresh one.</param>
    public HostTestEngine(bool withDataFolder = true, IUrlOpener? urls = null, string? dataFolder = null)
    {
        Urls = urls ?? new RecordingUrlOpener();
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            Start = Start,
            WithDataFolder = withDataFolder && dataFolder is null,
            DataFolder = dataFolder,
            Urls = Urls,
            Clipboard = Clipboard,
            World = new DesktopWorld(),
        });
    }

    public GameLog Log => _game.Log;

    public MemoryClipboard Clipboard { get; } = new();

    public SimulatedClock Clock => _game.FrameClock!;

    public IUrlOpener Urls { get; }

    public string? DataFolder => _game.DataFolder;

    public Engine Engine => _game.Engine;

    public HeadlessHost Frames => _game.Host;

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    /// <summary>The host class the SDK calls.</summary>
    public NativeClass Class => Engine.NativeHost.GetClass(DesktopNativeHost.ClassName);

    public string AnalyticsFile => Host.AnalyticsFilePath ?? throw new InvalidOperationException("no data folder");

    public IReadOnlyList<string> Errors => _game.Errors;

    public void Dispose() => _game.Dispose();
}
