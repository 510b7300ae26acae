using System.Globalization;
using System.Text.Json;
using Nubo.Tests.Support;
using Nubo.advertisement;
using OutsideWorld.Ads.Settings;

namespace Nubo.Tests.Core;

/// <summary>
/// The shipped configurations on the simulated networks, end to end and headless: start-up,
/// five levels played and won, and the level-end interstitial paced by the shipped values
/// (lowest level 1, interval 2, cooling 30 s), shown and closed by the network itself.
/// </summary>
public class MediationEndToEndTests
{
    private const string AdmobUnit = "ca-app-pub-3000000000000001/2000000201";

    /// <summary>Every load fills after 0.2 s; Unity Ads knows the shipped placements, as its dashboard would.</summary>
    private const string Networks = """
        {
          "seed": 11,
          "Admob": { "fillRate": 1, "loadSeconds": 0.2, "initSeconds": 0.1 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.2 },
          "Unity": { "fillRate": 1, "loadSeconds": 0.2, "initSeconds": 0.1,
                     "units": { "video": {}, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", file));

    [Fact]
    public void FiveLevels_SendExactlyTheLevelPacingAndNetworkEvents_TheInterstitialShownAndClosedByTheNetwork()
    {
        using var t = new SdkTestEngine(withDataFolder: true);
        File.WriteAllText(Path.Combine(t.StreamingFolder, "gbcfg.json"), Shipped("gbcfg.json"));
        File.WriteAllText(Path.Combine(t.StreamingFolder, "adcfg.json"), Shipped("adcfg.json"));
        t.World.UseAdSettings(AdSimSettings.Parse(Networks));

        Assert.True(NUBOManager.init());
        t.Frames.RunSeconds(1); // the networks start; Unity Ads fetches its placements
        for (int level = 1; level <= 5; level++) PlayAndWin(t, level);

        string Admob(string name, string? value = null) => Expect.Report("Admob-Interstitial", AdmobUnit, name, value);
        string[] expected =
        [
            // Unity Ads announces its placements by itself once started.
            Expect.Report("Unity-Interstitial", "video", "onAdReady"),
            Expect.Report("Unity-RewardVideo", "rewardedVideo", "onAdReady"),
            // level 1: asking whether the position is loaded starts the never-loaded units' loads
            Admob("request"),
            Expect.Report("TopOn-Interstitial", "b6500000000201", "request"),
            "um_plus_game_level reporter,unity|game_level,1|game_status,0|game_duration,0|game_user_level,0",
            "level1_enter reporter,unity",
            Admob("onAdReady"),
            // TopOn's answer goes to the controller that asked for that unit, not to the setup
            // position's interstitial, built later.
            Expect.Report("TopOn-Interstitial", "b6500000000201", "onAdReady"),
            "um_plus_game_level reporter,unity|game_level,1|game_status,1|game_duration,20000|game_user_level,0",
            "level1_success reporter,unity",
            "iner_arrive reporter,unity",
            // the first level end ever: AdMob, first by priority, shows
            "ADSHOW_levelend_it_show reporter,unity",
            "iner_trigger reporter,unity",
            Admob("onAdShow"),
            Admob("request"), // "showTimes" 1: reloaded as soon as it opened
            Admob("onAdReady"),
            Admob("onAdClosed", "AdClosed"),
            "um_plus_game_level reporter,unity|game_level,2|game_status,0|game_duration,0|game_user_level,0",
            "level2_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,2|game_status,1|game_duration,20000|game_user_level,0",
            "level2_success reporter,unity",
            "iner_arrive reporter,unity", // the interval holds it back
            "um_plus_game_level reporter,unity|game_level,3|game_status,0|game_duration,0|game_user_level,0",
            "level3_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,3|game_status,1|game_duration,20000|game_user_level,0",
            "level3_success reporter,unity",
            "iner_arrive reporter,unity",
            // two level ends and 50 s after the last show: cooled
            "ADSHOW_levelend_it_show reporter,unity",
            "iner_trigger reporter,unity",
            Admob("onAdShow"),
            Admob("request"), // "showTimes" 1: reloaded as soon as it opened
            Admob("onAdReady"),
            Admob("onAdClosed", "AdClosed"),
            "um_plus_game_level reporter,unity|game_level,4|game_status,0|game_duration,0|game_user_level,0",
            "level4_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,4|game_status,1|game_duration,20000|game_user_level,0",
            "level4_success reporter,unity",
            "iner_arrive reporter,unity",
            "um_plus_game_level reporter,unity|game_level,5|game_status,0|game_duration,0|game_user_level,0",
            "level5_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,5|game_status,1|game_duration,20000|game_user_level,0",
            "level5_success reporter,unity",
            "iner_arrive reporter,unity",
            "ADSHOW_levelend_it_show reporter,unity",
            "iner_trigger reporter,unity",
            Admob("onAdShow"),
            Admob("request"), // "showTimes" 1: reloaded as soon as it opened
            Admob("onAdReady"),
            Admob("onAdClosed", "AdClosed"),
        ];
        Assert.Equal(expected, AnalyticsFile(t));
        Assert.Equal(2, NUBOUtil.getPreferenceInt("advertparam_levelend_it_levelinterval"));
        // The network showed the ad three times, and nothing is left on screen.
        var unit = Assert.Single(t.Engine.Ads.Inspect("Admob").Units(), u => u.UnitId == AdmobUnit);
        Assert.Equal(3, unit.Shows);
        Assert.Empty(t.Engine.Overlays);
        Assert.Contains(t.SdkLines, l => l.Line == "NUBOMSG AdvertManager initVendor init admob status Ready: simulated Admob client, callbacks on a worker thread");
    }

    private static void PlayAndWin(SdkTestEngine t, int level)
    {
        string name = level.ToString(CultureInfo.InvariantCulture);
        NUBOManager.levelStart(null, name, level, "0");
        t.Frames.RunSeconds(20);
        NUBOManager.levelSuccess(null, name, level, null, "0", true);
        t.Frames.RunSeconds(5); // long enough for a level-end ad to show and close
    }

    private static string[] AnalyticsFile(SdkTestEngine t) =>
        File.ReadAllLines(Path.Combine(t.DataFolder!, "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("param").GetString())
            // The host's own session start comes first; the SDK's events follow it.
            .SkipWhile(line => line.StartsWith("session_start app,", StringComparison.Ordinal))
            .ToArray();
}
