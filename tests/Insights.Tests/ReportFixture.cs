using Insights.Files;
using Insights.Report;
using Insights.Store;

namespace Insights.Tests;

/// <summary>
/// Two devices whose figures are counted by hand (see the comments): alice plays version 1.0 on
/// 24 December, bob plays 1.1 on 25 December.
/// </summary>
internal static class ReportFixture
{
    public static readonly DateOnly Day1 = new(2026, 12, 24);
    public static readonly DateOnly Day2 = new(2026, 12, 25);

    public const string AdmobLevelEnd = "ca-app-pub-3000000000000001/2000000201";
    public const string TopOnHint = "b6500000000301";
    public const string UnityHint = "rewardedVideo";

    public const string AdConfig = $$"""
        { "placeList": [
            { "name": "banner_position", "adList": [ { "source": "TopOn", "adid": "b6500000000101" }, { "source": "Admob", "adid": "ca-app-pub-3000000000000001/2000000101" } ] },
            { "name": "levelend_it", "adList": [ { "source": "Admob", "adid": "{{AdmobLevelEnd}}" }, { "source": "Unity", "adid": "video" } ] },
            { "name": "gethint_rv", "adList": [ { "source": "TopOn", "adid": "{{TopOnHint}}" }, { "source": "Unity", "adid": "{{UnityHint}}" } ] }
        ] }
        """;

    public static DeviceFile Alice() => new DeviceFile(new DateTimeOffset(Day1.ToDateTime(new TimeOnly(9, 0)), TimeSpan.Zero))
        .Session("1.0")
        .LevelStart(1).LevelLoss(1, 3000)          // level 1: lost once,
        .LevelStart(1).LevelWin(1, 5000)           // then won: one attempt before the first win
        .Event("iner_arrive").Event("ADSHOW_levelend_it_show").Event("iner_trigger")
        .Ad("Admob", "Interstitial", AdmobLevelEnd, "onAdShow")
        .Ad("Admob", "Interstitial", AdmobLevelEnd, "onAdClosed", "AdClosed")
        .LevelStart(2).LevelWin(2, 8000)           // level 2: won at once; the pacing asks for no ad
        .Event("iner_arrive")
        .Event("ADSHOW_gethint_rv_show")
        .Ad("TopOn", "RewardVideo", TopOnHint, "onAdShow")
        .Ad("TopOn", "RewardVideo", TopOnHint, "onAdRewarded")
        .Ad("TopOn", "RewardVideo", TopOnHint, "onAdClosed", "onRewardedVideoAdPlayClosed")
        .Ad("TopOn", "Banner", "b6500000000101", "onAdReady")
        .Ad("TopOn", "Banner", "b6500000000101", "request")
        .Session("1.0");                           // a second launch

    public static DeviceFile Bob() => new DeviceFile(new DateTimeOffset(Day2.ToDateTime(new TimeOnly(20, 0)), TimeSpan.Zero))
        .Session("1.1")
        .LevelStart(1).LevelWin(1, 7000)           // level 1 won at the first try
        .Event("iner_arrive").Event("ADSHOW_levelend_it_load")
        .LevelStart(2).LevelLoss(2, 2000)          // level 2 lost, never won
        .Event("ADSHOW_gethint_rv_show")
        .Ad("Unity", "RewardVideo", UnityHint, "onAdShow")
        .Ad("Unity", "RewardVideo", UnityHint, "onAdClosed", "AdvertUnityInterstitial Skipped")
        .Ad("Admob", "Banner", "ca-app-pub-3000000000000001/2000000101", "onAdReady")
        .Ad("Admob", "Banner", "ca-app-pub-3000000000000001/2000000101", "onAdReady");

    /// <summary>Both devices' files in a folder, as a studio would collect them.</summary>
    public static void WriteFolder(string folder)
    {
        Alice().WriteTo(Path.Combine(folder, "alice", AnalyticsFolder.AnalyticsFileName));
        Bob().WriteTo(Path.Combine(folder, "bob", AnalyticsFolder.AnalyticsFileName));
    }

    /// <summary>A store in memory holding both devices' events.</summary>
    public static DuckDbEventStore Store()
    {
        var store = DuckDbEventStore.InMemory();
        using var folder = new TempFolder();
        WriteFolder(folder.Path);
        foreach (var batch in AnalyticsFolder.Find(folder.Path).Read(new ReadIssues())) store.Append(batch);
        return store;
    }

    public static AdUnitMap Units => AdUnitMap.FromAdConfig(AdConfig);
}
