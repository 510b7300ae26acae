/*
 * Draws the simulated ads into a recording painter and inspects the texts. Each test loads and
 * shows an ad on a test bed set to Chinese, steps until it opens, then calls Draw on the overlay
 * directly. Expected phrases are checked one by one, and EnglishLeft catches any other text that
 * still holds Latin letters once network names, unit ids and the reward's name are removed.
 */
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Tests.Ads.Support;
using Platform.Device;

namespace OutsideWorld.Tests.Ads;

/// <summary>The simulated ad screens speak the player's language, the one the engine says is in effect.</summary>
public class AdLanguageTests
{
    /// <summary>
    /// The fill rate of 1 makes each load succeed. The close button comes at 1 second and the
    /// reward at 3, which leaves a stretch between them where closing would forfeit the reward.
    /// </summary>
    private const string Slow = """
        { "Admob": { "fillRate": 1, "loadSeconds": 0.1, "closeButtonSeconds": 1, "videoSeconds": 3 } }
        """;

    private static AdTestBed Chinese()
    {
        var bed = new AdTestBed(Slow);
        bed.Ads.PlayerPresent = true;
        bed.Engine.Language.Chosen = SystemLanguage.ChineseSimplified;
        return bed;
    }

    // Names and ids that stay as they are in every language: the network, the unit, the reward's own words.
    private static readonly string[] Untranslated = ["Admob", "AdMob", "reward-unit", "inter-unit", "coins"];

    /// <summary>Texts drawn with Latin words in them, once the untranslated names are taken out.</summary>
    private static List<string> EnglishLeft(RecordingPainter painter) =>
        painter.Texts.Select(t => t.Text)
            .Where(text => Untranslated.Aggregate(text, (s, name) => s.Replace(name, "", StringComparison.Ordinal)).Any(char.IsAsciiLetter))
            .ToList();

    [Fact]
    public void ARewardedVideo_InChinese_SaysEverythingInChinese_FromCountdownToEndCard()
    {
        using var bed = Chinese();
        var ad = bed.Ads.Admob.CreateRewardedAd("reward-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        var video = bed.Single<RewardedVideoOverlay>();

        bed.Step(70); // the close button is up, the reward still to come
        var playing = new RecordingPainter();
        video.Draw(playing, bed.Engine.Canvas);
        // The two phrases say that closing now loses the reward and that the reward comes in 2
        // seconds. With steps of a sixtieth of a second, 70 steps are about 1.2 seconds, and the
        // 1.8 left of the 3 are rounded up.
        Assert.True(playing.DrewText("现在关闭将失去奖励"));
        Assert.True(playing.DrewText("2 秒后获得奖励"));
        Assert.Empty(EnglishLeft(playing));

        // Together with the first 70 this makes 200 steps, past the end of the 3-second video, so
        // the end card is up.
        bed.Step(130);
        // A new painter, so that texts recorded during playback cannot satisfy the checks on the
        // end card.
        var end = new RecordingPainter();
        video.Draw(end, bed.Engine.Canvas);
        Assert.True(end.DrewText("已获得奖励"));
        Assert.True(end.DrewText("关闭广告即可回到游戏"));
        Assert.Empty(EnglishLeft(end));
    }

    [Fact]
    public void AnInterstitialAndItsLandingPage_InChinese_SayEverythingInChinese()
    {
        using var bed = Chinese();
        var ad = bed.Ads.Admob.CreateInterstitial("inter-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        var inter = bed.Single<InterstitialOverlay>();
        var painter = new RecordingPainter();
        inter.Draw(painter, bed.Engine.Canvas);
        Assert.True(painter.DrewText("插屏广告"));
        Assert.True(painter.DrewText("测试广告"));
        Assert.Empty(EnglishLeft(painter));

        // A click on the ad's body opens the landing page, which is an overlay of its own and is
        // therefore fetched and drawn separately.
        bed.Click(inter.BodyRect(bed.Engine.Canvas));
        bed.Step(5);
        var page = bed.Single<LandingPageOverlay>();
        var pagePainter = new RecordingPainter();
        page.Draw(pagePainter, bed.Engine.Canvas);
        Assert.True(pagePainter.DrewText("返回游戏"));
        Assert.Empty(EnglishLeft(pagePainter));
    }

    [Fact]
    public void TheLanguage_IsReadAsTheAdDraws_SoAChangeShowsAtOnce()
    {
        using var bed = Chinese();
        var ad = bed.Ads.Admob.CreateInterstitial("inter-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        var inter = bed.Single<InterstitialOverlay>();
        // The overlay is already open and no step runs before the draw, so a text stored when the
        // ad was created or opened would still be Chinese.
        bed.Engine.Language.Chosen = SystemLanguage.English;
        var painter = new RecordingPainter();
        inter.Draw(painter, bed.Engine.Canvas);
        Assert.True(painter.DrewText("Interstitial ad"));
        Assert.True(painter.DrewText("Learn more"));
    }
}
