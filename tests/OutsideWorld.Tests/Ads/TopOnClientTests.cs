/*
 * Tests the simulated TopOn client from load to close for banners, interstitials and rewarded
 * videos, along with its listener, start and logging rules. Tests begin with Started, which opens
 * a bed and initializes the client, or build the bed themselves to see what happens before a
 * start. They register a TopOnRecorder, call the client, step frames and compare the journal's
 * texts, the overlays on screen and the log. Clicks and early closes come from the settings text,
 * so no test here moves the pointer.
 */
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads.TopOn;
using Platform.Logging;

namespace OutsideWorld.Tests.Ads;

public class TopOnClientTests
{
    /// <summary>
    /// Loads always fill and take 0.5 s, which is 30 frames, so a Step(30) after a load is just
    /// enough to see it end.
    /// </summary>
    private const string Quick = """
        { "seed": 9, "TopOn": { "fillRate": 1, "loadSeconds": 0.5, "closeButtonSeconds": 1, "autoCloseSeconds": 0.5, "videoSeconds": 2 } }
        """;

    /// <summary>
    /// Shared by the tests as an empty set of extras; an entry added to it would leak into the
    /// other tests.
    /// </summary>
    private static readonly Dictionary<string, object> NoExtras = [];

    /// <summary>
    /// The channel is set before the start and comes back in the callback infos, where the close
    /// button test looks for "store". The caller owns the bed and has to dispose it.
    /// </summary>
    private static AdTestBed Started(string json = Quick)
    {
        var bed = new AdTestBed(json);
        bed.Ads.TopOn.SetChannel("store");
        bed.Ads.TopOn.Initialize("a123", "k456");
        return bed;
    }

    [Fact]
    public void OnlyTheLastRegisteredListenerOfAKind_HearsItsCallbacks()
    {
        using var bed = Started();
        var topOn = bed.Ads.TopOn;
        var first = new TopOnRecorder(bed.Journal, "first");
        var second = new TopOnRecorder(bed.Journal, "second");
        // The first recorder stays registered for interstitials, which shows that replacing the
        // banner listener leaves the other kind alone.
        topOn.Banner.SetListener(first);
        topOn.Interstitial.SetListener(first);
        topOn.Banner.SetListener(second);

        topOn.Banner.Load("b", NoExtras);
        topOn.Interstitial.Load("i", NoExtras);
        bed.Step(30);
        Assert.Equal(["second.onAdLoad:b", "first.onInterstitialAdLoad:i"], bed.Journal.Texts);

        // A listener registered while a load is under way hears its end.
        bed.Journal.Clear();
        topOn.Interstitial.Load("i", NoExtras);
        bed.Step(10);
        // Replaces the listener 10 frames into a 30 frame load. The remaining 20 frames complete
        // it, and the new listener alone is told.
        topOn.Interstitial.SetListener(second);
        bed.Step(20);
        Assert.Equal(["second.onInterstitialAdLoad:i"], bed.Journal.Texts);
    }

    [Fact]
    public void LoadsBeforeAStart_FailAtOnce_AndAStartWithoutKeysDoesNotCount()
    {
        using var bed = new AdTestBed(Quick);
        var topOn = bed.Ads.TopOn;
        topOn.RewardedVideo.SetListener(new TopOnRecorder(bed.Journal));
        // This start is refused with a log entry and leaves the client uninitialized, so the load
        // below still fails with code 1001.
        topOn.Initialize("a123", "");
        Assert.True(bed.Test.Log.Contains(LogSeverity.Error, "TopOn: initialization failed"));

        topOn.RewardedVideo.Load("r", NoExtras);
        // One frame is enough: the failure does not take the 0.5 s of a real load.
        bed.Step(1);
        Assert.Equal(["l.onRewardedVideoAdLoadFail:r:1001:TopOn is not initialized: call Initialize with an app id and an app key first"], bed.Journal.Texts);

        topOn.Initialize("a123", "k456");
        topOn.RewardedVideo.Load("r", NoExtras);
        bed.Step(30);
        // The journal still holds the earlier failure, so the last entry is the one to check.
        Assert.Equal("l.onRewardedVideoAdLoaded:r", bed.Journal.Texts[^1]);
    }

    /// <summary>
    /// A setting of the form "code|message" is split at the bar, giving 2001 and "Network error".
    /// Text without a bar is taken as the message alone and reported under code 4001.
    /// </summary>
    [Theory]
    [InlineData("""["2001|Network error"]""", "2001:Network error")]
    [InlineData("""["nothing to show"]""", "4001:nothing to show")]
    public void AFailedLoad_CarriesTheCodeAndMessageOfTheSettings(string failures, string expected)
    {
        using var bed = Started($$"""{ "TopOn": { "fillRate": 0, "loadSeconds": 0.1, "failureMessages": {{failures}} } }""");
        bed.Ads.TopOn.Banner.SetListener(new TopOnRecorder(bed.Journal));
        bed.Ads.TopOn.Banner.Load("b", NoExtras);
        bed.Step(10);
        Assert.Equal([$"l.onAdLoadFail:b:{expected}"], bed.Journal.Texts);
    }

    [Theory]
    [InlineData(TopOnBannerPosition.Top)]
    [InlineData(TopOnBannerPosition.Bottom)]
    public void ABanner_GoesUpAtTheAskedEdge_InTheSizeOfItsExtra(TopOnBannerPosition position)
    {
        using var bed = Started();
        var topOn = bed.Ads.TopOn;
        topOn.Banner.SetListener(new TopOnRecorder(bed.Journal));
        // The size is given in pixels, as wide as the screen and 100 high, so that it can be
        // checked against the drawn rectangle whatever the canvas scale.
        topOn.Banner.Load("b", new Dictionary<string, object> { [TopOnExtras.BannerSize] = new TopOnBannerSize(bed.Engine.ScreenWidth, 100, InPixels: true) });
        bed.StepUntil("l.onAdLoad:b");
        Assert.Empty(bed.OverlaysOf<BannerOverlay>()); // a TopOn banner waits to be shown

        topOn.Banner.Show("b", position);
        bed.StepUntil("l.onAdImpress:b");
        var canvas = bed.Engine.Canvas;
        var rect = bed.Single<BannerOverlay>().Bounds(canvas);
        // Bounds are in canvas units, so multiplying by the scale brings them back to the pixels
        // asked for; 540 is the screen's width.
        Assert.Equal(540, rect.Width * canvas.Scale, 0.01);
        Assert.Equal(100, rect.Height * canvas.Scale, 0.01);
        if (position == TopOnBannerPosition.Top) Assert.Equal(0, rect.Y, 0.01);
        else Assert.Equal(canvas.Size.Y, rect.Bottom, 0.01);

        // Showing it again moves it, as one banner with one impression.
        var other = position == TopOnBannerPosition.Top ? TopOnBannerPosition.Bottom : TopOnBannerPosition.Top;
        topOn.Banner.Show("b", other);
        bed.Step(2);
        rect = bed.Single<BannerOverlay>().Bounds(canvas);
        // At the bottom edge, the top of the banner lies its own height above the canvas's end.
        Assert.Equal(other == TopOnBannerPosition.Top ? 0 : canvas.Size.Y - rect.Height, rect.Y, 0.01);
        // A second impression would mean that the move was treated as a new showing.
        Assert.Equal(1, bed.Journal.Count("l.onAdImpress:b"));
    }

    [Fact]
    public void ABannerSizeExtraOfTheWrongKind_IsWarnedAbout_AndTheStandardSizeUsed()
    {
        using var bed = Started();
        var topOn = bed.Ads.TopOn;
        topOn.Banner.SetListener(new TopOnRecorder(bed.Journal));
        // The value is a string where a TopOnBannerSize is expected. The load goes on all the
        // same, and the mistake ends up in the log.
        topOn.Banner.Load("b", new Dictionary<string, object> { [TopOnExtras.BannerSize] = "540x100" });
        bed.StepUntil("l.onAdLoad:b");
        topOn.Banner.Show("b", TopOnBannerPosition.Bottom);
        bed.Step(1);
        var canvas = bed.Engine.Canvas;
        // A height of 75 pixels rather than 100 shows that the text was not parsed as a size.
        Assert.Equal(75, bed.Single<BannerOverlay>().Bounds(canvas).Height * canvas.Scale, 0.01);
        Assert.True(bed.Test.Log.Contains(LogSeverity.Warning, "must be a TopOnBannerSize"));
    }

    [Fact]
    public void RemovingABanner_TakesItDown_AndItMustLoadAgainToShow()
    {
        using var bed = Started();
        var topOn = bed.Ads.TopOn;
        topOn.Banner.SetListener(new TopOnRecorder(bed.Journal));
        topOn.Banner.Load("b", NoExtras);
        bed.StepUntil("l.onAdLoad:b");
        topOn.Banner.Show("b", TopOnBannerPosition.Bottom);
        bed.Step(1);

        topOn.Banner.Remove("b");
        bed.Step(1);
        Assert.Empty(bed.Engine.Overlays);
        // Remove drops the loaded ad along with the overlay, so this Show has nothing to put up
        // and logs a warning instead.
        topOn.Banner.Show("b", TopOnBannerPosition.Bottom);
        bed.Step(1);
        Assert.Empty(bed.Engine.Overlays);
        Assert.True(bed.Test.Log.Contains(LogSeverity.Warning, "no banner is loaded for unit b"));
    }

    [Fact]
    public void ABannersCloseButtonAndBody_TapAndClick_WithTheirCallbacks()
    {
        // The settings play the user: a click after 0.5 s, a landing page of 0.5 s, and a tap on
        // the close button at 2 s.
        using var bed = Started("""
            { "TopOn": { "fillRate": 1, "loadSeconds": 0.1, "clickSeconds": 0.5, "landingPageSeconds": 0.5, "closeEarlySeconds": 2 } }
            """);
        var topOn = bed.Ads.TopOn;
        var listener = new TopOnRecorder(bed.Journal);
        topOn.Banner.SetListener(listener);
        topOn.Banner.Load("b", NoExtras);
        bed.StepUntil("l.onAdLoad:b");
        topOn.Banner.Show("b", TopOnBannerPosition.Bottom);

        // Waits for the last callback of the sequence: onAdClose comes before
        // onAdCloseButtonTapped, so the whole list is in the journal by then.
        bed.StepUntil("l.onAdCloseButtonTapped:b");
        Assert.Equal(["l.onAdLoad:b", "l.onAdImpress:b", "l.onAdClick:b", "l.onAdClose:b", "l.onAdCloseButtonTapped:b"], bed.Journal.Texts);
        Assert.Empty(bed.Engine.Overlays);
        // Three of the five callbacks carry an info: the impression, the click and the close
        // button tap.
        Assert.All(listener.Infos, i => Assert.Equal(("b", "store"), (i.UnitId, i.Channel)));
        Assert.Single(listener.Infos.Select(i => i.ShowId).Distinct()); // one showing throughout
    }

    [Fact]
    public void AShownBanner_RefreshesByItself_AndReportsAFailedRefresh()
    {
        using var bed = Started("""{ "TopOn": { "fillRate": 1, "loadSeconds": 0.5, "refreshSeconds": 2 } }""");
        var topOn = bed.Ads.TopOn;
        var listener = new TopOnRecorder(bed.Journal);
        topOn.Banner.SetListener(listener);
        topOn.Banner.Load("b", NoExtras);
        bed.StepUntil("l.onAdLoad:b");
        topOn.Banner.Show("b", TopOnBannerPosition.Top);
        var impress = bed.StepUntil("l.onAdImpress:b");
        var refresh = bed.StepUntil("l.onAdAutoRefresh:b");
        Assert.Equal(150, refresh.Frame - impress.Frame, tolerance: 1); // every 2 s, plus the load's 0.5 s
        // The load carries no info, so item 0 is the impression and item 1 the refresh. A
        // refreshed ad counts as a new showing with its own id.
        Assert.NotEqual(listener.Infos[0].ShowId, listener.Infos[1].ShowId);

        // Takes effect on the running client, so the next refresh finds no ad and fails with the
        // default code and message.
        bed.Ads.Inspect("TopOn").FillRateOverride = 0;
        bed.StepUntil("l.onAdAutoRefreshFail:b:4001:No fill: the ad sources returned no ad");
        Assert.Single(bed.OverlaysOf<BannerOverlay>()); // a failed refresh keeps the old ad up
    }

    [Fact]
    public void AnInterstitial_IsShownOnce_FromWhatTheClientKeeps()
    {
        using var bed = Started();
        var topOn = bed.Ads.TopOn;
        topOn.Interstitial.SetListener(new TopOnRecorder(bed.Journal));
        // Nothing has been loaded yet, so the show fails by the next frame.
        topOn.Interstitial.Show("i");
        bed.Step(1);
        Assert.Equal(["l.onInterstitialAdFailedToShow:i"], bed.Journal.Texts);

        bed.Journal.Clear();
        topOn.Interstitial.Load("i", NoExtras);
        bed.StepUntil("l.onInterstitialAdLoad:i");
        topOn.Interstitial.Show("i");
        // One load provides one ad. The first Show takes it and the second finds none left, so its
        // failure appears among the callbacks of the video already playing.
        topOn.Interstitial.Show("i");
        bed.StepUntil("l.onInterstitialAdClose:i");
        Assert.Equal(
            ["l.onInterstitialAdLoad:i", "l.onInterstitialAdShow:i", "l.onInterstitialAdStartPlayingVideo:i",
             "l.onInterstitialAdFailedToShow:i", "l.onInterstitialAdEndPlayingVideo:i", "l.onInterstitialAdClose:i"],
            bed.Journal.Texts);
    }

    /// <summary>
    /// The extra text is spliced in after the last setting, hence its leading comma. Closing at 1 s
    /// cuts the 2 s video short, so neither PlayEnd nor a reward comes. With rewardGranted false
    /// the video does reach its end, yet the close still reports False.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "PlayStart", "PlayEnd", "onReward", "PlayClosed:True" })]
    [InlineData(""" , "closeEarlySeconds": 1 """, new[] { "PlayStart", "PlayClosed:False" })]
    [InlineData(""" , "rewardGranted": false """, new[] { "PlayStart", "PlayEnd", "PlayClosed:False" })]
    [InlineData(""" , "clickSeconds": 0.5 """, new[] { "PlayStart", "PlayClicked", "PlayEnd", "onReward", "PlayClosed:True" })]
    [InlineData(""" , "showFailureRate": 1 """, new[] { "PlayFail:4005:the video could not be played" })]
    public void ARewardedVideo_RewardsOnlyAtItsEnd_AndTellsTheCloseWhetherItDid(string extra, string[] expected)
    {
        using var bed = Started($$"""{ "TopOn": { "fillRate": 1, "loadSeconds": 0.5, "closeButtonSeconds": 1, "videoSeconds": 2 {{extra}} } }""");
        var topOn = bed.Ads.TopOn;
        topOn.RewardedVideo.SetListener(new TopOnRecorder(bed.Journal));
        topOn.RewardedVideo.Load("r", NoExtras);
        bed.StepUntil("l.onRewardedVideoAdLoaded:r");
        // Drops the load's entry, so that the expected lists begin with the show.
        bed.Journal.Clear();

        topOn.RewardedVideo.Show("r");
        // 360 frames are 6 s, which covers the 2 s video and its close in each case.
        bed.Step(60 * 6);
        // The long prefix has to go first, since removing "l." would keep it from matching.
        // "l.onRewardedVideoAdPlayClosed:r:True" becomes "PlayClosed:True", while "l.onReward:r"
        // lacks the long prefix and becomes "onReward".
        var shortNames = bed.Journal.Texts.Select(t => t.Replace("l.onRewardedVideoAd", "").Replace("l.", "").Replace(":r", ""));
        Assert.Equal(expected, shortNames);
        Assert.Empty(bed.Engine.Overlays);
    }

    [Fact]
    public void DebugLogging_WritesTheClientsOwnLines_OnlyWhileOn()
    {
        using var bed = Started();
        var topOn = bed.Ads.TopOn;
        topOn.Interstitial.SetListener(new TopOnRecorder(bed.Journal));
        topOn.Interstitial.Load("quiet", NoExtras);
        // Lets the quiet load end before logging is switched on; its end would otherwise be logged
        // too and fail the check below.
        bed.Step(30);
        topOn.SetDebugLogging(true);
        topOn.Interstitial.Load("chatty", NoExtras);
        bed.Step(30);

        // Searches the log at any severity for the unit's name, so a single line about that load
        // would fail the test.
        Assert.False(bed.Test.Log.Contains("quiet"));
        Assert.True(bed.Test.Log.Contains(LogSeverity.Info, "TopOn [debug] loading Interstitial unit chatty"));
        Assert.True(bed.Test.Log.Contains(LogSeverity.Info, "TopOn [debug] Interstitial unit chatty loaded"));
    }
}
