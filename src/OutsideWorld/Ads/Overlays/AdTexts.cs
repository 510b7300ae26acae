/*
 * Holds the wording of the ad screens as one record instance per language. Fixed phrases are
 * strings, and phrases with a value inside are functions, so each language can place the value
 * where its grammar wants it. AdScreen.Texts calls For on each read with the engine's current
 * language, so a change of language shows at the next read. The members are required, so a new one
 * does not compile until both languages supply it.
 */
using Platform.Device;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// What the simulated ad screens say, in the language the player reads the game in (the
/// engine's <see cref="Platform.FrameLoop.IEnginePort.Language"/>): English, or Chinese.
/// </summary>
internal sealed record AdTexts
{
    /// <summary>
    /// AdPainting.TestBadge draws this without shrinking it: on a banner 100 units high the badge
    /// is 100 by 40 with a font of 22.4, so it must stay short.
    /// </summary>
    public required string TestAd { get; init; }
    /// <summary>
    /// Drawn unshrunk too, in a mark of only 38 by 26 units on a banner of that height.
    /// </summary>
    public required string Badge { get; init; }
    public required string RewardEarned { get; init; }
    public required string VideoComplete { get; init; }
    /// <summary>
    /// Takes the number already formatted as text: "5" gives "Reward in 5 s" or "5 秒后获得奖励".
    /// </summary>
    public required Func<string, string> RewardIn { get; init; }
    public required Func<string, string> SecondsLeft { get; init; }
    public required Func<string, string> RewardedVideo { get; init; }
    public required string ClosingForfeits { get; init; }
    public required string CloseToGoBack { get; init; }
    public required Func<string, string> YouEarned { get; init; }
    public required string ThanksForWatching { get; init; }
    public required string InterstitialAd { get; init; }
    public required Func<string, string> SimulatedAd { get; init; }
    public required string LearnMore { get; init; }
    public required string AdvertiserPage { get; init; }
    public required Func<string, string> YouOpened { get; init; }
    /// <summary>
    /// Contains a line break in both languages, so it needs room for two lines.
    /// </summary>
    public required string OnAPhone { get; init; }
    public required string BackToGame { get; init; }

    public static readonly AdTexts English = new()
    {
        TestAd = "Test Ad",
        Badge = "AD",
        RewardEarned = "Reward earned",
        VideoComplete = "Video complete",
        RewardIn = s => $"Reward in {s} s",
        SecondsLeft = s => $"{s} s left",
        RewardedVideo = n => $"{n} rewarded video",
        ClosingForfeits = "Closing now forfeits the reward",
        CloseToGoBack = "Close the ad to go back to the game",
        YouEarned = r => $"You earned {r}",
        ThanksForWatching = "Thanks for watching",
        InterstitialAd = "Interstitial ad",
        SimulatedAd = n => $"This is a simulated {n} ad.",
        LearnMore = "Learn more",
        AdvertiserPage = "Advertiser page",
        YouOpened = n => $"You opened a {n} test ad",
        OnAPhone = "On a phone, this would be the advertiser's\nwebsite or store page.",
        BackToGame = "Back to game",
    };

    public static readonly AdTexts Chinese = new()
    {
        TestAd = "测试广告",
        Badge = "广告",
        RewardEarned = "已获得奖励",
        VideoComplete = "视频播放完毕",
        RewardIn = s => $"{s} 秒后获得奖励",
        SecondsLeft = s => $"还剩 {s} 秒",
        RewardedVideo = n => $"{n} 激励视频",
        ClosingForfeits = "现在关闭将失去奖励",
        CloseToGoBack = "关闭广告即可回到游戏",
        YouEarned = r => $"你获得了 {r}",
        ThanksForWatching = "感谢观看",
        InterstitialAd = "插屏广告",
        SimulatedAd = n => $"这是一条模拟的 {n} 广告。",
        LearnMore = "了解详情",
        AdvertiserPage = "广告主页面",
        YouOpened = n => $"你打开了一条 {n} 测试广告",
        OnAPhone = "在手机上，这里会是广告主的\n网站或应用商店页面。",
        BackToGame = "返回游戏",
    };

    /// <summary>
    /// A language that EngineTexts does not count as Chinese falls back to English.
    /// </summary>
    public static AdTexts For(SystemLanguage language) => EngineTexts.IsChinese(language) ? Chinese : English;
}
