/*
 * Drives the TopOn banner, interstitial and rewarded video controllers against a simulated client
 * and compares what each listener heard, which lines were logged, what was reported and which
 * calls reached TopOn. A test first builds a NetworkWorld from the JSON that TopOn makes, then a
 * controller through Make, so the unit id in both has to agree where unit settings matter. A load
 * or show only starts the work; the test then advances the world with Step, Until or UntilHeard
 * before it asserts. The event tables feed one theory per ad kind, each row pairing unit settings
 * with the exact lines and listener calls they lead to.
 */
using Nubo.advertisement;
using Nubo.advertisement.TopOn;
using Nubo.Tests.Support;
using Platform.Ads;
using Platform.Ads.TopOn;
using static Nubo.advertisement.AdvertBaseController;
using static Nubo.Tests.Support.Expect;

namespace Nubo.Tests.Advertisement;

/// <summary>The TopOn adapters on the simulated TopOn client: its callbacks, their lines and handlers, the one listener per kind and the banner's size and edge.</summary>
public class TopOnAdapterTests
{
    /// <summary>TopOn with the settings of one unit over quick fills.</summary>
    private static string TopOn(string unit = "", string unitId = "u") => $$"""
        { "seed": 3, "TopOn": { "fillRate": 1, "loadSeconds": 0.1, "failureMessages": ["4001|No fill"], "units": { "{{unitId}}": { {{unit}} } } } }
        """;

    /// <summary>
    /// A kind other than "banner" or "interstitial" falls through to the rewarded video controller,
    /// so a mistyped kind does not throw here. Only the banner entry receives extra; for the other
    /// kinds the argument has no effect.
    /// </summary>
    private static AdvertBaseController Make(string kind, string adid, string extra = "") => kind switch
    {
        "banner" => new AdvertTopOnBannerController(NetworkWorld.Entry(adid, extra: extra), "app", "desc", false),
        "interstitial" => new AdvertTopOnInterstitialController(NetworkWorld.Entry(adid), "app", "desc", false),
        _ => new AdvertTopOnRewardedVideoController(NetworkWorld.Entry(adid), "app", "desc", false),
    };

    /// <summary>
    /// TopOn calls back one listener per kind. The controller built last used to take every
    /// callback of its kind, its own unit or not, so an earlier position's controller stayed
    /// loading for ever while the later one turned loaded for a unit it never asked for.
    /// </summary>
    [Theory]
    [InlineData("banner", "TopOn-Banner")]
    [InlineData("interstitial", "TopOn-Interstitial")]
    [InlineData("rewarded", "TopOn-RewardVideo")]
    public void EachController_HearsTheCallbacksOfItsOwnUnit_WhicheverWasBuiltLast(string kind, string eventTag)
    {
        // The settings list unit "u" alone. The load of "other" further down still fills, because
        // a unit without its own entry takes the network's fillRate of 1.
        using var w = new NetworkWorld(TopOn());
        var first = Make(kind, "u");
        var last = Make(kind, "other");
        var lastListener = new RecordingControllerListener();
        // The listener is attached by hand because this controller has not been loaded yet.
        // Without it, a callback that went to the wrong controller would leave no trace and the
        // empty list below would prove nothing.
        last.m_listener = lastListener;

        first.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        // One more step after the awaited call lets a callback that also went to the other
        // controller show up before the asserts.
        w.Step();

        Assert.Equal(STATE_LOADED, first.m_state);
        Assert.Equal(STATE_IDLE, last.m_state); // nothing loaded for a unit nobody asked for
        Assert.Empty(lastListener.Calls);
        // Single throws on no match and on several, so this checks that there is exactly one ready
        // report as well as that it names unit "u".
        Assert.Equal(Report(eventTag, "u", "onAdReady"), w.Reports.Single(r => r.EndsWith("onAdReady", StringComparison.Ordinal)));

        last.load(null, lastListener);
        w.Until(() => lastListener.Calls.Contains("onAdLoaded"), "the last controller's own load");
        // The first controller still reports to w.Listener, so a second onAdLoaded there would
        // mean that the load of "other" had reached it too.
        Assert.Equal(["onAdLoaded"], w.Listener.Calls.Where(c => c == "onAdLoaded"));
    }

    [Fact]
    public void ACallbackForAUnitNoControllerAskedFor_ReachesNone_WithOneWarning()
    {
        using var w = new NetworkWorld(TopOn(unitId: "stray"));
        // An interstitial controller for a different unit has to exist, with a listener attached,
        // for the test to mean anything: it is the one that would wrongly receive the stray
        // callback. It must stay idle and unheard.
        var c = (AdvertTopOnInterstitialController)Make("interstitial", "i");
        c.m_listener = w.Listener;

        w.Ads.TopOn.Interstitial.Load("stray", new Dictionary<string, object>()); // not through any controller
        w.Until(() => w.Messages(TopOnCallbackRouter.TAG).Count > 0, "the router's line");

        // The whole message list is compared, so a second warning for the same load would fail the
        // test as surely as a missing one.
        Assert.Equal(["TopOn callback onInterstitialAdLoad for unit stray that no controller asked for, dropped"], w.Messages(TopOnCallbackRouter.TAG));
        Assert.Empty(w.Listener.Calls);
        Assert.Equal(STATE_IDLE, c.m_state);
    }

    /// <summary>
    /// A shown interstitial or video used to stay loaded: with "showTimes" 0 the next show said it
    /// showed, while TopOn, which shows a loaded ad once, had nothing to show.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "TopOn.Interstitial.Show i")]
    [InlineData("rewarded", "TopOn.RewardedVideo.Show i")]
    public void AShownAd_IsNotLoadedUntilItsNextLoadCompletes_SoNoShowIsClaimedForNothing(string kind, string showCall)
    {
        // The short video lets the show run to its close within the test, and onAdFinish is the
        // point after which the ad counts as used up.
        using var w = new NetworkWorld(TopOn("\"videoSeconds\": 0.3, \"closeButtonSeconds\": 0.2", "i"));
        var c = Make(kind, "i"); // "showTimes" 0: shows never start a reload
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdFinish");

        Assert.False(c.Loaded);
        Assert.False(c.show(null, w.Listener));
        // The refused show must return false before it gets to TopOn: there were two calls to
        // c.show, but only the first is among the recorded calls.
        Assert.Single(w.Calls.Starting(showCall));

        c.load(null, w.Listener);
        // The listener keeps the calls of the first round, so the second load is recognised by a
        // count of two and not by the mere presence of onAdLoaded.
        w.Until(() => w.Listener.Calls.Count(x => x == "onAdLoaded") == 2, "the next load");
        Assert.True(c.show(null, w.Listener));
        Assert.Equal(2, w.Calls.Starting(showCall).Count);
    }

    /// <summary>A banner taken off the screen used to stay loaded, so no later load ever brought it back.</summary>
    [Theory]
    [InlineData(false)] // closed by the game
    [InlineData(true)] // closed by the player's close button
    public void AClosedBanner_IsNotLoaded_AndTheNextLoadBringsItBack(bool byThePlayer)
    {
        // With closeEarlySeconds the simulated player closes the banner 0.2 seconds into its
        // display. The other case leaves the unit's settings empty, so that nothing but c.close()
        // takes the banner down.
        using var w = new NetworkWorld(TopOn(byThePlayer ? "\"closeEarlySeconds\": 0.2" : "", "b"));
        var c = Make("banner", "b");
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        w.Step();
        Assert.True(c.Loaded);

        // The player's close arrives as a callback and has to be waited for, while close() is
        // called directly. The step after either one lets the overlay disappear before it is
        // checked.
        if (byThePlayer) w.UntilHeard("onAdFinish");
        else c.close();
        w.Step();

        Assert.Empty(w.Engine.Overlays);
        Assert.False(c.Loaded);
        // A fresh load is all it takes to bring the banner back: the test never calls show, yet an
        // overlay must be there again afterwards.
        c.load(null, w.Listener);
        w.Until(() => w.Listener.Calls.Count(x => x == "onAdLoaded") == 2, "the banner's next load");
        w.Step();
        Assert.Single(w.Engine.Overlays);
        Assert.True(c.Loaded);
    }

    /// <summary>
    /// The second value is the number of Show calls TopOn receives. A plain load gives one,
    /// load-and-show gives two, and both must end with a single overlay because the repeated show
    /// concerns the same unit.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)] // the pending show of load-and-show, then the show after every load
    public void Banner_IsShownAsSoonAsItLoads_TwiceAfterLoadAndShow(bool loadAndShow, int shows)
    {
        using var w = new NetworkWorld(TopOn(unitId: "b"));
        var c = Make("banner", "b");

        if (loadAndShow) c.loadAndShow(null, w.Listener);
        else c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        w.Step();

        // The expected list is the same text repeated one or two times, so this fixes the number
        // of shows, the unit and the default bottom edge together.
        Assert.Equal(Enumerable.Repeat("TopOn.Banner.Show b Bottom", shows), w.Calls.Starting("TopOn.Banner.Show"));
        Assert.Single(w.Engine.Overlays);
    }

    /// <summary>
    /// The match is exact in type, case and spacing: "topcenter", "TopCenter " with a trailing
    /// space, the number 1 and an object all end at the bottom, as does a missing setting. Each
    /// extra starts with a comma so that it can follow the other fields of the entry.
    /// </summary>
    [Theory]
    [InlineData(""", "bannerPosition": "TopCenter" """, "Top")]
    [InlineData(""", "bannerPosition": "BottomCenter" """, "Bottom")]
    [InlineData(""", "bannerPosition": "topcenter" """, "Bottom")]
    [InlineData(""", "bannerPosition": "TopCenter " """, "Bottom")]
    [InlineData(""", "bannerPosition": 1 """, "Bottom")]
    [InlineData(""", "bannerPosition": { "edge": "TopCenter" } """, "Bottom")]
    [InlineData("", "Bottom")]
    public void Banner_GoesToTheTopOnlyForExactlyTopCenter(string extra, string position)
    {
        using var w = new NetworkWorld(TopOn(unitId: "b"));
        var c = Make("banner", "b", extra);
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        Assert.Equal(["TopOn.Banner.Show b " + position], w.Calls.Starting("TopOn.Banner.Show"));
    }

    /// <summary>
    /// The width follows the screen while the height stays at 100: a 540 by 960 screen asks for
    /// 540x100px, a 1080 by 1920 one for 1080x100px.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Banner_AsksForTheScreensWidthInPixels_By100Pixels(int width, int height)
    {
        using var w = new NetworkWorld(TopOn(unitId: "b"));
        // The screen size is set before the controller is built and loaded, so the new width is in
        // place by the time the request is put together.
        w.Engine.SetScreenSize(width, height);
        var c = Make("banner", "b");

        c.load(null, w.Listener);

        // No step comes between the load and these asserts, so both the request and its log line
        // have to be made inside load itself. For width 540 the expected text is
        // "TopOn.Banner.Load b {topon.banner_size=540x100px}", the doubled braces standing for
        // literal ones.
        Assert.Equal([$"TopOn.Banner.Load b {{{TopOnExtras.BannerSize}={width}x100px}}"], w.Calls.Starting("TopOn.Banner.Load"));
        Assert.Equal(["NUBOTopOnBannerController load with b"], w.Messages(AdvertTopOnBannerController.TAG));
    }

    /// <summary>
    /// A row holds the unit's settings, the text whose appearance in an SDK line ends the wait, the
    /// controller's own lines in order and the listener's calls in order. An automatic refresh adds
    /// a line but no listener call, whereas a click and a close reach the listener; the finish
    /// shows no line under the banner's tag.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> BannerEvents => new()
    {
        {
            "\"clickSeconds\": 0.2, \"landingPageSeconds\": 0.3", "baseOnFinish onAdClose",
            ["info: NUBOTopOnBannerController load with b", "info: Developer callback onAdImpress :b", "info: Banner HandleOnAdLeavingApplication message"],
            ["onAdLoaded", "onAdClicked", "onAdFinish"]
        },
        {
            "\"closeEarlySeconds\": 0.2", "baseOnFinish onAdCloseButtonTapped",
            ["info: NUBOTopOnBannerController load with b", "info: Developer callback onAdImpress :b"],
            ["onAdLoaded", "onAdFinish"]
        },
        {
            "\"refreshSeconds\": 0.3", "onAdAutoRefresh :b",
            ["info: NUBOTopOnBannerController load with b", "info: Developer callback onAdImpress :b", "info: Developer callback onAdAutoRefresh :b"],
            ["onAdLoaded"]
        },
        {
            "\"fillRate\": 0", "baseOnError",
            ["info: NUBOTopOnBannerController load with b", "error: Banner onAdFailed message No fill"],
            ["onAdError No fill"]
        },
    };

    /// <summary>The impression is only a line: a banner never reports a show.</summary>
    [Theory]
    [MemberData(nameof(BannerEvents))]
    public void Banner_EachCallbackWritesItsLine_AndReachesItsHandlerOrNone(string unit, string until, string[] lines, string[] heard)
    {
        using var w = new NetworkWorld(TopOn(unit, "b"));
        var c = Make("banner", "b");
        c.load(null, w.Listener);

        // The wait watches the SDK lines and not the listener, because the refresh row ends in an
        // event that the listener never hears. The text is matched as a substring, so it only
        // decides when to stop; the full lists below decide the result.
        w.Until(() => w.Test.SdkLines.Any(l => l.Line.Contains(until, StringComparison.Ordinal)), until);
        w.Step();

        Assert.Equal(lines, Shown(w.Lines(AdvertTopOnBannerController.TAG)));
        Assert.Equal(heard, w.Listener.Calls);
        Assert.Equal(0, c.m_showTimes);
    }

    [Fact]
    public void Banner_AFailedRefresh_OnlyWritesItsLineWithCodeAndMessage()
    {
        using var w = new NetworkWorld(TopOn("\"refreshSeconds\": 0.3", "b"));
        var c = Make("banner", "b");
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        // The fill rate drops to 0 only after the first load has succeeded. Set any earlier, it
        // would make the load itself fail and there would be no refresh to observe.
        w.Ads.Inspect(AdNetworkNames.TopOn).FillRateOverride = 0;

        w.Until(() => w.Messages(AdvertTopOnBannerController.TAG).Any(m => m.Contains("AutoRefreshFail", StringComparison.Ordinal)), "a failed refresh");
        w.Step();

        // Code and message come from the configured failure "4001|No fill", split at the bar into
        // 4001 and "No fill". Only the last line is compared, since successful refreshes may have
        // written lines before it.
        Assert.Equal("error: Developer callback onAdAutoRefreshFail : b--code:4001--msg:No fill", Shown(w.Lines(AdvertTopOnBannerController.TAG))[^1]);
        Assert.Equal(["onAdLoaded"], w.Listener.Calls);
        // The banner already on screen is still good after a failed refresh, so the state stays
        // loaded and the listener gets no error.
        Assert.Equal(STATE_LOADED, c.m_state);
    }

    [Fact]
    public void Banner_Close_RemovesTheUnitsBanner_AndOneLoadingOnIsShownWhenItLoads()
    {
        using var w = new NetworkWorld(TopOn(unitId: "b"));
        var c = Make("banner", "b");
        c.load(null, w.Listener);

        // This close comes while the load is still under way. It returns true and sends Remove,
        // but it does not cancel the load, so the banner appears as soon as the fill arrives.
        Assert.True(c.close());
        w.UntilHeard("onAdLoaded");
        w.Step();

        // SetListener calls share the "TopOn.Banner." prefix and are filtered out. The order is
        // the point: Remove stands before Show, so the early close did not hold back the later
        // display.
        Assert.Equal(["TopOn.Banner.Load b {topon.banner_size=540x100px}", "TopOn.Banner.Remove b", "TopOn.Banner.Show b Bottom"],
            w.Calls.Starting("TopOn.Banner.").Where(x => !x.EndsWith("SetListener", StringComparison.Ordinal)));
        Assert.Single(w.Engine.Overlays);
        // Closing a banner that is on screen does take effect: the overlay goes and the controller
        // returns to idle.
        Assert.True(c.close());
        w.Step();
        Assert.Empty(w.Engine.Overlays);
        Assert.Equal(STATE_IDLE, c.m_state);
    }

    /// <summary>
    /// Rows have the same four parts as the banner's. Video start and end only write lines. A
    /// failed show takes one of two callbacks: without videoSeconds it is
    /// onInterstitialAdFailedToShow, with videoSeconds it is onInterstitialAdFailedToPlayVideo,
    /// whose line also carries code 4005 and a message.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> InterstitialEvents => new()
    {
        {
            "", "baseOnFinish AdClosed",
            ["info: NUBOTopOnInterstitialController load with i", "info: Interstitial onInteractionAdLoad i", "info: Interstitial onAdShow i", "info: Interstitial onAdClosed i"],
            ["onAdLoaded", "onAdShowed", "onAdFinish"]
        },
        {
            "\"clickSeconds\": 0.3, \"landingPageSeconds\": 0.2", "baseOnFinish AdClosed",
            ["info: NUBOTopOnInterstitialController load with i", "info: Interstitial onInteractionAdLoad i", "info: Interstitial onAdShow i",
             "info: Interstitial onAdLeftApplication i", "info: Interstitial onAdClosed i"],
            ["onAdLoaded", "onAdShowed", "onAdClicked", "onAdFinish"]
        },
        {
            "\"videoSeconds\": 0.5, \"closeButtonSeconds\": 0.2", "baseOnFinish AdClosed",
            ["info: NUBOTopOnInterstitialController load with i", "info: Interstitial onInteractionAdLoad i", "info: Interstitial onAdShow i",
             "info: Developer callback onInterstitialAdStartPlayingVideo :i", "info: Developer callback onInterstitialAdEndPlayingVideo :i", "info: Interstitial onAdClosed i"],
            ["onAdLoaded", "onAdShowed", "onAdFinish"]
        },
        {
            // Failures to show or to play are only logged: neither the placement nor the game hears of them.
            "\"showFailureRate\": 1", "onInterstitialAdFailedToShow",
            ["info: NUBOTopOnInterstitialController load with i", "info: Interstitial onInteractionAdLoad i", "error: Developer callback onInterstitialAdFailedToShow :i"],
            ["onAdLoaded"]
        },
        {
            "\"showFailureRate\": 1, \"videoSeconds\": 0.5", "onInterstitialAdFailedToPlayVideo",
            ["info: NUBOTopOnInterstitialController load with i", "info: Interstitial onInteractionAdLoad i",
             "error: Developer callback onInterstitialAdFailedToPlayVideo :i--code:4005--msg:the video could not be played"],
            ["onAdLoaded"]
        },
        {
            "\"fillRate\": 0", "baseOnError",
            ["info: NUBOTopOnInterstitialController load with i", "error: Interstitial onError message No fill"],
            ["onAdError No fill"]
        },
    };

    [Theory]
    [MemberData(nameof(InterstitialEvents))]
    public void Interstitial_EachCallbackWritesItsLine_AndReachesItsHandlerOrNone(string unit, string until, string[] lines, string[] heard)
    {
        using var w = new NetworkWorld(TopOn(unit, "i"));
        var c = Make("interstitial", "i");
        c.load(null, w.Listener);
        w.Until(() => w.Listener.Calls.Count > 0, "the load's end");
        // The row with fillRate 0 ends in an error and has nothing to show. In the rows with
        // showFailureRate 1, show still returns true, because the failure comes later as a
        // callback.
        if (c.Loaded) Assert.True(c.show(null, w.Listener));

        // Until looks through the lines written so far, so a row whose closing line came with the
        // load result is satisfied at once.
        w.Until(() => w.Test.SdkLines.Any(l => l.Line.Contains(until, StringComparison.Ordinal)), until);
        w.Step();

        Assert.Equal(lines, Shown(w.Lines(AdvertTopOnInterstitialController.TAG)));
        Assert.Equal(heard, w.Listener.Calls);
    }

    /// <summary>
    /// The reward depends on the video running to its end. A video of 0.5 seconds gives play end,
    /// reward and close; one of 2 seconds closed at 0.4 gives the close alone. Unlike an
    /// interstitial, a failed show here reaches the listener as onAdError.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> RewardedEvents => new()
    {
        {
            "\"videoSeconds\": 0.5, \"closeButtonSeconds\": 0.2", "baseOnFinish onRewardedVideoAdPlayClosed",
            ["info: NUBOTopOnRewardVideoController load with r", "info: RewardVideo onInteractionAdLoad r", "info: Rewardvideo onAdShow r",
             "info: Developer onRewardedVideoAdPlayEnd------ r", "info: Rewardvideo onAdReward r", "info: Rewardvideo onAdClosed r"],
            ["onAdLoaded", "onAdShowed", "onAdRewarded onReward", "onAdFinish"]
        },
        {
            "\"videoSeconds\": 2, \"closeButtonSeconds\": 0.2, \"closeEarlySeconds\": 0.4", "baseOnFinish onRewardedVideoAdPlayClosed",
            ["info: NUBOTopOnRewardVideoController load with r", "info: RewardVideo onInteractionAdLoad r", "info: Rewardvideo onAdShow r", "info: Rewardvideo onAdClosed r"],
            ["onAdLoaded", "onAdShowed", "onAdFinish"]
        },
        {
            "\"videoSeconds\": 0.5, \"closeButtonSeconds\": 0.2, \"clickSeconds\": 0.1, \"landingPageSeconds\": 0.2", "baseOnFinish onRewardedVideoAdPlayClosed",
            ["info: NUBOTopOnRewardVideoController load with r", "info: RewardVideo onInteractionAdLoad r", "info: Rewardvideo onAdShow r",
             "info: Rewardvideo onAdClicked r", "info: Developer onRewardedVideoAdPlayEnd------ r", "info: Rewardvideo onAdReward r", "info: Rewardvideo onAdClosed r"],
            ["onAdLoaded", "onAdShowed", "onAdClicked", "onAdRewarded onReward", "onAdFinish"]
        },
        {
            "\"showFailureRate\": 1", "baseOnError",
            ["info: NUBOTopOnRewardVideoController load with r", "info: RewardVideo onInteractionAdLoad r", "error: Rewardvideo onErrorShow message the video could not be played"],
            ["onAdLoaded", "onAdError the video could not be played"]
        },
        {
            "\"fillRate\": 0", "baseOnError",
            ["info: NUBOTopOnRewardVideoController load with r", "error: RewardVideo onError message No fill"],
            ["onAdError No fill"]
        },
    };

    [Theory]
    [MemberData(nameof(RewardedEvents))]
    public void Rewarded_EachCallbackWritesItsLine_AndReachesItsHandlerOrNone(string unit, string until, string[] lines, string[] heard)
    {
        using var w = new NetworkWorld(TopOn(unit, "r"));
        var c = Make("rewarded", "r");
        c.load(null, w.Listener);
        w.Until(() => w.Listener.Calls.Count > 0, "the load's end");
        if (c.Loaded) Assert.True(c.show(null, w.Listener));

        w.Until(() => w.Test.SdkLines.Any(l => l.Line.Contains(until, StringComparison.Ordinal)), until);
        w.Step();

        // Reading Loaded on this controller writes a line of its own, and the test reads it above
        // to decide whether to show. Those lines are removed so that only the ones written by load
        // and the callbacks are compared.
        var ownLines = Shown(w.Lines(AdvertTopOnRewardedVideoController.TAG)).Where(l => !l.Contains("isLoaded called", StringComparison.Ordinal));
        Assert.Equal(lines, ownLines);
        Assert.Equal(heard, w.Listener.Calls);
    }

    [Fact]
    public void Rewarded_ACloseSayingRewardedWithoutOnReward_OnlyFinishes()
    {
        using var w = new NetworkWorld(TopOn(unitId: "r"));
        var c = (AdvertTopOnRewardedVideoController)Make("rewarded", "r");
        c.m_listener = w.Listener;

        // The callback is invoked directly, with no load or show before it, to get a close that
        // says isReward: true although onReward never came. The listener must hear no reward,
        // since that flag alone does not grant one.
        c.onRewardedVideoAdPlayClosed("r", isReward: true, new TopOnCallbackInfo("r", AdFormat.RewardedVideo, "r#1", "desktop"));
        w.Step();

        Assert.Equal(["onAdFinish"], w.Listener.Calls);
        Assert.Equal(Report("TopOn-RewardVideo", "r", "onAdClosed", "onRewardedVideoAdPlayClosed"), w.Reports[^1]);
    }

    [Fact]
    public void Rewarded_Loaded_FirstWritesItsStateLine()
    {
        using var w = new NetworkWorld(TopOn(unitId: "r"));
        var c = Make("rewarded", "r");
        c.load(null, w.Listener);

        // Each read of Loaded adds a line with the state at that moment: 1 here, while the load is
        // under way, and 2 after it completes. Another read in this test would add a third line
        // and break the comparison below.
        Assert.False(c.Loaded);
        w.UntilHeard("onAdLoaded");
        Assert.True(c.Loaded);

        Assert.Equal(
            ["NUBOTopOnRewardVideoController ID r isLoaded called state 1", "NUBOTopOnRewardVideoController ID r isLoaded called state 2"],
            w.Messages(AdvertTopOnRewardedVideoController.TAG).Where(m => m.Contains("isLoaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Loaded_IsTrueOnlyInStateLoaded_AndShowAsksTopOnOnlyThen()
    {
        // Only unit "bad" gets fillRate 0. Unit "i" is not listed and fills at the network's rate
        // of 1, so one world serves both the success and the failure.
        using var w = new NetworkWorld(TopOn("\"fillRate\": 0", "bad"));
        var c = Make("interstitial", "i");
        Assert.False(c.show(null, w.Listener)); // idle
        c.load(null, w.Listener);
        Assert.False(c.show(null, w.Listener)); // loading
        w.UntilHeard("onAdLoaded");
        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdFinish");
        Assert.False(c.Loaded); // shown: TopOn holds no ad for it until the next load

        var failing = Make("interstitial", "bad");
        failing.load(null, w.Listener);
        w.UntilHeard("onAdError No fill");
        Assert.Equal(STATE_ERROR, failing.m_state);
        Assert.False(failing.show(null, w.Listener));

        // Of the four show calls made above, in the idle, loading, loaded and error states, only
        // the one in the loaded state may reach TopOn.
        Assert.Equal(["TopOn.Interstitial.Show i"], w.Calls.Starting("TopOn.Interstitial.Show"));
    }
}
