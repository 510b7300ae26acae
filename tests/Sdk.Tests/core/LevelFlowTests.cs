using System.Text.Json;
using Nubo.Tests.Support;

namespace Nubo.Tests.Core;

/// <summary>
/// The shipped configurations end to end: start-up, four levels played and won, the level-end
/// interstitial paced by the shipped values (lowest 1, interval 2, cooling 30 s), with fake
/// network controllers answered by the test. The analytics file must hold exactly these events.
/// </summary>
public class LevelFlowTests
{
    private const string Admob = "ca-app-pub-3000000000000001/2000000201";
    private const string TopOn = "b6500000000201";

    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", file));

    [Fact]
    public void FourLevels_WithTheShippedConfigurations_SendExactlyTheseEvents()
    {
        using var w = new AdWorld(Shipped("adcfg.json"), Shipped("gbcfg.json"), withDataFolder: true);
        Assert.True(NUBOManager.init());
        var (admob, topOn, unity) = (AdWorld.Controller("levelend_it", 0), AdWorld.Controller("levelend_it", 1), AdWorld.Controller("levelend_it", 2));
        topOn.load(null, null);
        topOn.Fill();

        PlayAndWin(w, 1); // the first level end ever: shown by TopOn, passing over AdMob
        topOn.baseOnShowed();  // "showTimes" 1: the shown ad is reloaded at once
        topOn.baseOnFinish("onInterstitialAdClose");
        PlayAndWin(w, 2); // the countdown holds it back
        unity.Fill();
        PlayAndWin(w, 3); // 40 s after the last show: cooled; TopOn is reloading, Unity shows
        PlayAndWin(w, 4); // the countdown holds it back again

        Assert.Equal((0, 1, 1), (admob.NetworkShows, topOn.NetworkShows, unity.NetworkShows));
        string[] expected =
        [
            $"TopOn-Interstitial reporter,unity|ad-id,{TopOn}|event-name,request",
            $"TopOn-Interstitial reporter,unity|ad-id,{TopOn}|event-name,onAdReady",
            // level 1: asking whether the position is loaded starts the loads of the never-loaded units
            $"Admob-Interstitial reporter,unity|ad-id,{Admob}|event-name,request",
            "Unity-Interstitial reporter,unity|ad-id,video|event-name,request",
            "um_plus_game_level reporter,unity|game_level,1|game_status,0|game_duration,0|game_user_level,0",
            "level1_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,1|game_status,1|game_duration,20000|game_user_level,0",
            "level1_success reporter,unity",
            "iner_arrive reporter,unity",
            "ADSHOW_levelend_it_show reporter,unity",
            "iner_trigger reporter,unity",
            $"TopOn-Interstitial reporter,unity|ad-id,{TopOn}|event-name,onAdShow",
            $"TopOn-Interstitial reporter,unity|ad-id,{TopOn}|event-name,request",
            $"TopOn-Interstitial reporter,unity|ad-id,{TopOn}|event-name,onAdClosed|event-value,onInterstitialAdClose",
            "um_plus_game_level reporter,unity|game_level,2|game_status,0|game_duration,0|game_user_level,0",
            "level2_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,2|game_status,1|game_duration,20000|game_user_level,0",
            "level2_success reporter,unity",
            "iner_arrive reporter,unity",
            "Unity-Interstitial reporter,unity|ad-id,video|event-name,onAdReady",
            "um_plus_game_level reporter,unity|game_level,3|game_status,0|game_duration,0|game_user_level,0",
            "level3_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,3|game_status,1|game_duration,20000|game_user_level,0",
            "level3_success reporter,unity",
            "iner_arrive reporter,unity",
            "ADSHOW_levelend_it_show reporter,unity",
            "iner_trigger reporter,unity",
            "um_plus_game_level reporter,unity|game_level,4|game_status,0|game_duration,0|game_user_level,0",
            "level4_enter reporter,unity",
            "um_plus_game_level reporter,unity|game_level,4|game_status,1|game_duration,20000|game_user_level,0",
            "level4_success reporter,unity",
            "iner_arrive reporter,unity",
        ];
        Assert.Equal(expected, AnalyticsFile(w));
        Assert.Equal(1, NUBOUtil.getPreferenceInt("advertparam_levelend_it_levelinterval"));
    }

    private static void PlayAndWin(AdWorld w, int level)
    {
        string name = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        NUBOManager.levelStart(null, name, level, "0");
        w.Clock.Advance(TimeSpan.FromSeconds(20));
        NUBOManager.levelSuccess(null, name, level, null, "0", true);
    }

    private static string[] AnalyticsFile(AdWorld w) =>
        File.ReadAllLines(Path.Combine(w.Engine.DataFolder!, "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("param").GetString())
            // The host's own session start comes first; the SDK's events follow it.
            .SkipWhile(line => line.StartsWith("session_start app,", StringComparison.Ordinal))
            .ToArray();
}
