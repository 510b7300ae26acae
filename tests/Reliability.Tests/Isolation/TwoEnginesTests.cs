using Nubo;
using Nubo.advertisement;
using Platform.Device;
using Platform.Storage;

namespace Reliability.Tests.Isolation;

/// <summary>
/// Two engines in one process, each on a thread of its own at the same time, each running the
/// SDK: every engine's log, preferences and ad callbacks are its own.
/// </summary>
public class TwoEnginesTests
{
    // Every load fills after a moment; the networks call back on worker threads, as the real ones do.
    private const string AdSim = """
        { "seed": 2, "Admob": { "fillRate": 1, "loadSeconds": 0.05, "initSeconds": 0.05 } }
        """;

    private static string AdConfig(string unit) => $$"""
        {"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"}],
         "placeList":[{"name":"levelend_it","type":"Interstitial","playModel":"Priority","launchTime":0,"show":true,
                       "adList":[{"source":"Admob","adid":"{{unit}}","loadSecond":0,"showTimes":0}]}]}
        """;

    private static string GlobalConfig(string name) => $$"""
        {"appname":"{{name}}","appdesc":"{{name}} desc","channel":"{{name}}-channel","advertparam_levelend_it_lowerlevel":"99"}
        """;

    /// <summary>One launch of the SDK on its own engine, on the thread that runs it.</summary>
    private sealed class Launch(string name, int level)
    {
        public string Name { get; } = name;

        public string Unit => Name + "-unit";

        public int Level { get; } = level;

        public GameLog Log { get; private set; } = new();

        public PreferenceStore Preferences { get; } = PreferenceStore.InMemory();

        public int Thread { get; private set; }

        public List<int> LoadedOn { get; } = [];

        public string? AppName { get; private set; }

        public Exception? Fault { get; private set; }

        public void Run(string streamingFolder, Barrier together)
        {
            try
            {
                Thread = Environment.CurrentManagedThreadId;
                File.WriteAllText(Path.Combine(streamingFolder, "adcfg.json"), AdConfig(Unit));
                File.WriteAllText(Path.Combine(streamingFolder, "gbcfg.json"), GlobalConfig(Name));
                // Made on this thread, so current in this thread's flow only.
                using var game = new HeadlessGame(new HeadlessGameOptions
                {
                    StreamingFolder = streamingFolder,
                    PreferenceStore = Preferences,
                    Resources = [typeof(NUBOLocalization).Assembly],
                    App = new AppIdentity("com.example." + Name, "1.0"),
                    World = HeadlessGameOptions.Desktop(AdSim),
                });
                Log = game.Log;
                var frames = game.Host;

                // Both SDKs start, play a level and ask for an ad while the other one does.
                together.SignalAndWait();
                NUBOManager.init();
                NUBOUtil.setPreferenceString("owner-" + Name, Name);
                NUBOManager.levelStart(null, Level.ToString(System.Globalization.CultureInfo.InvariantCulture), Level, null);
                frames.Run(5);
                NUBOManager.levelSuccess(null, null, -1, null, null, ifShowAd: true);
                NUBOManager.loadAdvertment("levelend_it", null, new Listener(this));
                for (int i = 0; i < 600 && LoadedOn.Count == 0; i++) frames.Step();
                AppName = NUBOManager.m_appname;
                together.SignalAndWait();
            }
            catch (Exception e)
            {
                Fault = e;
                together.RemoveParticipant();
            }
        }

        private sealed class Listener(Launch launch) : AdvertListener
        {
            public void onAdLoaded(int type, string position) => launch.LoadedOn.Add(Environment.CurrentManagedThreadId);
            public void onAdShowed(int type, string position) { }
            public void onAdClicked(int type, string position) { }
            public void onAdRewarded(int type, string position) { }
            public void onAdError(int type, string position, string? error) { }
            public void onAdFinished(int type, string position) { }
        }
    }

    [Fact]
    public void TwoEnginesOnTwoThreadsAtOnce_EachKeepsItsOwnSdkState()
    {
        using var folders = new TempFolder("two-engines");
        var launches = new[] { new Launch("alpha", 3), new Launch("beta", 7) };
        using var together = new Barrier(launches.Length);
        var threads = launches.Select((launch, i) =>
        {
            string streaming = Directory.CreateDirectory(folders.File("streaming-" + i)).FullName;
            return new Thread(() => launch.Run(streaming, together));
        }).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromMinutes(1)), "a launch did not end");

        foreach (var (me, other) in new[] { (launches[0], launches[1]), (launches[1], launches[0]) })
        {
            Assert.Null(me.Fault);
            string log = string.Join("\n", me.Log.Lines.Select(l => l.Line));
            // Each SDK read its own configuration, counted its own first launch, timed its own level.
            Assert.Equal(me.Name, me.AppName);
            Assert.Equal(1, me.Preferences.GetInt("appruncount", -1));
            Assert.Equal(me.Name, me.Preferences.GetString("owner-" + me.Name, ""));
            Assert.False(me.Preferences.HasKey("owner-" + other.Name), log);
            Assert.Contains($"NUBOMSG NUBOManager adver levelsuccess level {me.Level} duration ", log);
            // Its ad came back on its own frame thread, for its own unit.
            Assert.Equal([me.Thread], me.LoadedOn);
            Assert.Contains($"ID {me.Unit} source Admob baseOnLoaded", log);
            Assert.DoesNotContain(other.Name, log);
        }
    }
}
