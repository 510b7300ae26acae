using System.Globalization;
using OutsideWorld;
using OutsideWorld.NativeHost;
using OutsideWorld.NativeHost.Upload;
using Platform.Device;
using Platform.Logging;
using Platform.Testing;
using Platform.Timing;
using Platform.Web;

namespace Platform.StressChild;

/// <summary>
/// Starts the desktop native host on a device's data folder, as a launch of the game does, and lets
/// its upload send the analytics file to a server until killed. Usage:
/// <c>upload &lt;data folder&gt; &lt;server&gt; &lt;pinned sha-256&gt; &lt;events a batch&gt;</c>.
/// </summary>
internal static class AnalyticsUploading
{
    public static int Run(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out int batch) || batch < 1)
        {
            Console.Error.WriteLine("usage: Platform.StressChild upload <data folder> <server> <pinned sha-256> <events a batch>");
            return 2;
        }
        string dataFolder = Path.GetFullPath(args[0]);
        var log = new LogSink(logFolder: null, stdout: Console.Error, stderr: Console.Error);
        var options = new UploadOptions
        {
            StartDelay = TimeSpan.Zero,
            Gather = TimeSpan.FromMilliseconds(30),
            Idle = TimeSpan.FromMilliseconds(300),
            RetryFirst = TimeSpan.FromMilliseconds(40),
            RetryCap = TimeSpan.FromMilliseconds(300),
            BatchEvents = batch,
        };
        using var game = new HeadlessGame(new HeadlessGameOptions
        {
            Clock = new SystemClock(),
            DataFolder = dataFolder,
            DeviceIdInDataFolder = true,
            App = new AppIdentity("com.tinyforge.cubeknockout", "1.0.0"),
            Settings = new Dictionary<string, string> { [DesktopNativeHost.ServerSetting] = args[1] },
            Web = new WebSettings { PinnedCertificateSha256 = args[2], Timeout = TimeSpan.FromSeconds(10) },
            World = new DesktopWorld(nativeHost: engine => new DesktopNativeHost(engine, options)),
            AlsoLogTo = log,
            KeptLines = 100,
        });
        _ = game.Engine.NativeHost;
        Console.Out.WriteLine("started");
        Console.Out.Flush();
        // The upload runs on its own; this process only has to stay until the test kills it.
        using var forever = new ManualResetEventSlim();
        forever.Wait(TimeSpan.FromHours(1));
        return 0;
    }
}
