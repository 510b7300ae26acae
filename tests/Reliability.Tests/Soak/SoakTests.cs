using System.Globalization;
using System.Text.Json;
using OutsideWorld.NativeHost;
using Platform.Native;
using Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Reliability.Tests.Soak;

/// <summary>
/// Long play: a bot plays every level in a loop, launch after launch, with the simulated networks
/// filling 70 % of loads after random delays, failing the rest with random errors, failing some
/// rewarded shows and raising every callback on a worker thread. Five minutes of game time in CI;
/// <c>RELIABILITY_SOAK_MINUTES=120</c> for the long run (see README).
/// </summary>
[Collection(Alone.Heap)]
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>Networks that misbehave the way real ones do, now and then.</summary>
    public const string FlakyNetworks = """
        {
          "Admob": { "fillRate": 0.7, "loadSeconds": [0.2, 3], "failureMessages": ["No fill", "Network error", "Internal error"],
                     "units": { "ca-app-pub-3000000000000001/2000000301": { "showFailureRate": 0.2 } } },
          "TopOn": { "fillRate": 0.7, "loadSeconds": [0.2, 3], "failureMessages": ["2001|no fill", "9999|network timeout"],
                     "units": { "b6500000000301": { "showFailureRate": 0.2 } } },
          "Unity": { "fillRate": 0.7, "initSeconds": 1, "loadSeconds": [0.2, 3], "retrySeconds": 5,
                     "units": { "video": { "format": "interstitial" }, "rewardedVideo": { "format": "rewardedVideo", "showFailureRate": 0.2 },
                                "banner": { "format": "banner" } } }
        }
        """;

    private static double SoakMinutes =>
        double.TryParse(Environment.GetEnvironmentVariable("RELIABILITY_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 5;

    [Fact]
    public void ABotPlaysEveryLevelInALoop_AndEveryLevelEndSendsExactlyWhatThePacingAllows_WithNothingLost()
    {
        using var data = new TempFolder("soak");
        File.WriteAllText(data.File("adsim.json"), FlakyNetworks);
        double minutes = SoakMinutes;

        var report = new SoakRun(data.Path, seed: 20260314) { WarmUpSeconds = Math.Min(180, minutes * 60 / 3) }.Play(minutes * 60);

        output.WriteLine(report.ToString());
        Assert.True(report.Faults.Count == 0, "faults:\n" + string.Join("\n", report.Faults));
        Assert.True(report.GameSeconds >= minutes * 60, $"only {report.GameSeconds:0} s of game time were played");
        // Every level was won at least once, and the networks' no-fills left some level ends without an ad.
        Assert.Equal(15, report.LevelsWon.Count);
        Assert.True(report.Losses > 0, "no level was lost: the bot's misses never happened");
        Assert.True(report.LevelEndAds > 0 && report.Gates.GetValueOrDefault(PacingGate.Countdown) > 0, report.ToString());
        if (minutes >= 5) Assert.True(report.Gates.GetValueOrDefault(PacingGate.Cooling) > 0, "the cooling time never held an ad back: " + report);
        AssertMemoryFlat(report, warmUpSeconds: Math.Min(180, minutes * 60 / 3));
        AssertAnalyticsFileWhole(data.Path, report);
    }

    /// <summary>
    /// The soak's checks can fail: a stored global configuration whose pacing is not the shipped
    /// one (an interval of 3, no cooling) makes the game pace differently from the model, and the
    /// run says where.
    /// </summary>
    [Fact]
    public void TheSoaksChecks_CatchAGameThatPacesOtherwiseThanTheRules()
    {
        using var data = new TempFolder("soak-check");
        File.WriteAllText(data.File("adsim.json"), FlakyNetworks);
        string otherPacing = Shipped.GlobalConfig
            .Replace("\"advertparam_levelend_it_levelinterval\": \"2\"", "\"advertparam_levelend_it_levelinterval\": \"3\"", StringComparison.Ordinal)
            .Replace("\"advertparam_levelend_it_levelcoolingtime\": \"30\"", "\"advertparam_levelend_it_levelcoolingtime\": \"0\"", StringComparison.Ordinal);
        Assert.NotEqual(Shipped.GlobalConfig, otherPacing);
        new Platform.Storage.PreferenceStore(data.File("prefs.json"), new Platform.Logging.MemoryLog()).SetString("gbconfig", otherPacing);

        var report = new SoakRun(data.Path, seed: 7).Play(3 * 60);

        Assert.Contains(report.Faults, f => f.Contains("the stored countdown is", StringComparison.Ordinal) || f.Contains("an ad was due", StringComparison.Ordinal) || f.Contains("expected [", StringComparison.Ordinal));
    }

    // After the first minutes, the managed heap does not grow with the game time played.
    private static void AssertMemoryFlat(SoakReport report, double warmUpSeconds)
    {
        var after = report.Memory.Where(m => m.Seconds >= warmUpSeconds).Select(m => m.Bytes).ToList();
        if (after.Count < 2) return;
        int quarter = Math.Max(1, after.Count / 4);
        double early = after.Take(quarter).Average();
        double late = after.TakeLast(quarter).Average();
        const double allowed = 16 * 1024 * 1024;
        Assert.True(late - early < allowed, $"the heap grew from {early / 1048576:0.0} MB to {late / 1048576:0.0} MB: {report}");
    }

    // The analytics inbox holds one whole JSON line for every event, the level ends all there.
    private static void AssertAnalyticsFileWhole(string dataDir, SoakReport report)
    {
        string path = Path.Combine(dataDir, DesktopNativeHost.AnalyticsFileName);
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("", lines[^1]);
        int levelEnds = 0, arrivals = 0;
        foreach (var line in lines[..^1])
        {
            using var doc = JsonDocument.Parse(line);
            string name = doc.RootElement.GetProperty("name").GetString()!;
            string param = doc.RootElement.GetProperty("param").GetString()!;
            if (name == "um_plus_game_level" && (param.Contains("|game_status,1|", StringComparison.Ordinal) || param.Contains("|game_status,-1|", StringComparison.Ordinal))) levelEnds++;
            if (name == "iner_arrive") arrivals++;
        }
        Assert.Equal(report.LevelEnds, levelEnds);
        Assert.Equal(report.Wins, arrivals);
        Assert.False(File.Exists(path + ".torn"));
    }
}
