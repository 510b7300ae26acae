using System.Globalization;
using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Storage;
using Platform.Testing;
using Platform.Timing;

namespace Platform.StressChild;

/// <summary>
/// Saves progress the way the game does, forever: step n sets "counter" to n, "text" to
/// <see cref="PreferencesWriter.TextFor"/>(n) and the sealed "secret" to the same text in the
/// data folder's preference file, then reports event n through the desktop native host into its
/// analytics file. Resumes from the counter it finds. Usage: <c>progress &lt;data folder&gt; &lt;round&gt;</c>.
/// </summary>
internal static class ProgressWriter
{
    public const string SealedKey = "secret";

    public static int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int round))
        {
            Console.Error.WriteLine("usage: Platform.StressChild progress <data folder> <round>");
            return 2;
        }
        string dataFolder = Path.GetFullPath(args[0]);
        var log = new LogSink(logFolder: null, stdout: Console.Error, stderr: Console.Error);
        var store = new PreferenceStore(Path.Combine(dataFolder, "prefs.json"), log);
        store.Seal(SealedKey);
        using var game = new HeadlessGame(new HeadlessGameOptions
        {
            Seed = round,
            Clock = new SystemClock(),
            PreferenceStore = store,
            StreamingFolder = dataFolder,
            DataFolder = dataFolder,
            DeviceIdInDataFolder = true,
            App = new AppIdentity("com.example.stress", "1.0"),
            World = new DesktopWorld(),
            AlsoLogTo = log,
            KeptLines = 100,
            Engine = new EngineOptions(),
        });
        var host = game.Engine.NativeHost.GetClass(DesktopNativeHost.ClassName);
        int counter = store.GetInt(PreferencesWriter.CounterKey);
        // A kill inside a step leaves its texts one behind: finish that step's preferences first,
        // so every state on disk is step n whole, or n with texts of n - 1.
        store.SetString(PreferencesWriter.TextKey, PreferencesWriter.TextFor(counter));
        store.SetString(SealedKey, PreferencesWriter.TextFor(counter));
        // The test starts its kill timer on this line.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"started {counter}"));
        Console.Out.Flush();
        while (true)
        {
            counter++;
            string text = PreferencesWriter.TextFor(counter);
            store.SetInt(PreferencesWriter.CounterKey, counter);
            store.SetString(PreferencesWriter.TextKey, text);
            store.SetString(SealedKey, text);
            host.CallStatic("reportEvent", null, "umeng", "progress", string.Create(CultureInfo.InvariantCulture, $"reporter,unity|round,{round}|seq,{counter}"));
        }
    }
}
