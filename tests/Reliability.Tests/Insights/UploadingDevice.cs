using OutsideWorld;
using OutsideWorld.NativeHost;
using OutsideWorld.NativeHost.Upload;
using Platform.Device;
using Platform.Logging;
using Platform.Native;
using Platform.Web;

namespace Reliability.Tests.Insights;

/// <summary>
/// A device's game as far as its analytics go: the kit's headless engine with a data folder of its
/// own, the desktop native host, and the app settings pointing at a server with its certificate pinned.
/// </summary>
internal sealed class UploadingDevice : IDisposable
{
    /// <summary>Quick enough for a test: every wait in tens of milliseconds.</summary>
    public static readonly UploadOptions Quick = new()
    {
        StartDelay = TimeSpan.Zero,
        Gather = TimeSpan.FromMilliseconds(30),
        Idle = TimeSpan.FromMilliseconds(300),
        RetryFirst = TimeSpan.FromMilliseconds(40),
        RetryCap = TimeSpan.FromMilliseconds(300),
    };

    private readonly HeadlessGame _game;

    /// <param name="dataFolder">The device's data folder, kept across its launches.</param>
    /// <param name="server">The server's base address; null for none.</param>
    /// <param name="pin">The server certificate's SHA-256.</param>
    /// <param name="settings">More app settings.</param>
    /// <param name="options">When the upload sends; <see cref="Quick"/> unless given.</param>
    public UploadingDevice(string dataFolder, string? server, string? pin, IReadOnlyDictionary<string, string>? settings = null, string version = "1.0.0", UploadOptions? options = null)
    {
        var all = new Dictionary<string, string>(settings ?? new Dictionary<string, string>());
        if (server is not null) all[DesktopNativeHost.ServerSetting] = server;
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            DataFolder = dataFolder,
            DeviceIdInDataFolder = true,
            App = new AppIdentity("com.tinyforge.cubeknockout", version),
            Settings = all,
            Web = new WebSettings { PinnedCertificateSha256 = pin, Timeout = TimeSpan.FromSeconds(5) },
            World = new DesktopWorld(nativeHost: engine => new DesktopNativeHost(engine, options ?? Quick)),
        });
        Host = (DesktopNativeHost)_game.Engine.NativeHost;
    }

    public DesktopNativeHost Host { get; }

    public string DeviceId => _game.Engine.Device.DeviceId;

    public GameLog Log => _game.Log;

    public void Report(string name, string param = "reporter,unity") =>
        Host.GetClass(DesktopNativeHost.ClassName).CallStatic("reportEvent", null, "umeng", name, param);

    public void Dispose() => _game.Dispose();

    /// <summary>Waits, in real time, until the condition holds; fails naming what did not happen.</summary>
    public static async Task WaitUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "did not happen in time: " + what);
            await Task.Delay(20);
        }
    }

    /// <summary>The log's warnings and errors about the upload.</summary>
    public IReadOnlyList<string> UploadLines(LogSeverity severity) =>
        Log.Lines.Where(l => l.Severity == severity && l.Line.Contains("analytics upload", StringComparison.Ordinal)).Select(l => l.Line).ToList();
}
