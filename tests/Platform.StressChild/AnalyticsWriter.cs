using System.Globalization;
using System.Text;
using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Testing;
using Platform.Timing;

namespace Platform.StressChild;

/// <summary>
/// Reports events through the desktop native host forever, the way the SDK does: event n of
/// round r is named "stress" with the parameter text <see cref="ParamFor"/>(r, n). Usage:
/// <c>analytics &lt;data folder&gt; &lt;round&gt;</c>.
/// </summary>
internal static class AnalyticsWriter
{
    public static int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int round))
        {
            Console.Error.WriteLine("usage: Platform.StressChild analytics <data folder> <round>");
            return 2;
        }
        string dataFolder = Path.GetFullPath(args[0]);
        var log = new LogSink(logFolder: null, stdout: Console.Error, stderr: Console.Error);
        using var game = new HeadlessGame(new HeadlessGameOptions
        {
            Seed = round,
            Clock = new SystemClock(),
            StreamingFolder = dataFolder,
            DataFolder = dataFolder,
            App = new AppIdentity("com.example.stress", "1.0"),
            World = new DesktopWorld(),
            AlsoLogTo = log,
            KeptLines = 100,
            Engine = new EngineOptions(),
        });
        var host = game.Engine.NativeHost.GetClass(DesktopNativeHost.ClassName);
        // The test starts its kill timer on this line.
        Console.Out.WriteLine("started");
        Console.Out.Flush();
        for (int n = 0; ; n++)
        {
            host.CallStatic("reportEvent", null, "umeng", "stress", ParamFor(round, n));
        }
    }

    /// <summary>
    /// "reporter,unity|round,r|seq,n|pad," then some kilobytes naming n throughout, so a line
    /// cut anywhere cannot pass for whole and a kill is likely to land inside a write.
    /// </summary>
    public static string ParamFor(int round, int n)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"reporter,unity|round,{round}|seq,{n}|pad,"));
        for (int i = 0; i < 2000; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{n};");
        }
        return text.ToString();
    }
}
