/*
 * Runs the banner, interstitial and rewarded video controllers against a simulated AdMob client
 * and compares what each one does with exact expected lists. A test builds a NetworkWorld from
 * JSON settings, creates a controller, calls load, show or close on it, and lets simulated time
 * pass with UntilHeard, Step or Seconds until the client's events arrive. The world then holds the
 * evidence: the calls that reached the client, with objects numbered per kind (banner#1,
 * banner#2), the listener's callbacks, the log lines and the event reports. Callbacks arrive only
 * as time advances, so a check made right after load sees the loading state.
 */
using Nubo.advertisement;
using Nubo.advertisement.Admob;
using Nubo.Tests.Support;
using Platform.Logging;
using static Nubo.advertisement.AdvertBaseController;
using static Nubo.Tests.Support.Expect;

namespace Nubo.Tests.Advertisement;

/// <summary>The AdMob adapters on the simulated AdMob client: each event of its objects, the log line it writes, the base handler it reaches and the state.</summary>
public class AdmobAdapterTests
{
    /// <summary>
    /// This id is also the key under "units" in the settings that Admob builds, so settings passed
    /// to that helper reach the controllers only while both use the same id.
    /// </summary>
    private const string Unit = "ca-app-pub-3000000000000001/2000000101";

    /// <summary>AdMob with one unit's settings over quick fills; the other networks as usual.</summary>
    private static string Admob(string unit = "") => $$"""
        { "seed": 3, "Admob": { "fillRate": 1, "loadSeconds": 0.1, "failureMessages": ["No fill."], "units": { "{{Unit}}": { {{unit}} } } } }
        """;

    private static AdvertAdmobBannerController Banner(bool debug = false) => new(NetworkWorld.Entry(Unit), "app", "desc", debug);

    /// <summary>
    /// showTimes is the show count that triggers a reload: with 1 the first show starts the next
    /// load at once, with 0 a show leaves the controller idle after the ad closes.
    /// </summary>
    private static AdvertAdmobInterstitialController Interstitial(int showTimes = 0) => new(NetworkWorld.Entry(Unit, showTimes: showTimes), "app", "desc", false);

    private static AdvertAdmobRewardedVideoController Rewarded(int showTimes = 0) => new(NetworkWorld.Entry(Unit, showTimes: showTimes), "app", "desc", false);

    [Fact]
    public void Banner_LoadMakesAViewAtTheBottom_WhichShowsItselfWhenItsAdArrives()
    {
        using var w = new NetworkWorld(Admob());
        var c = Banner();

        Assert.True(c.load(null, w.Listener));

        Assert.Equal(STATE_LOADING, c.m_state);
        // The list is compared whole, so a load must make exactly one view and one request, with
        // no separate show call.
        Assert.Equal([$"Admob.CreateBannerView {Unit} 320x50 Bottom -> banner#1", "banner#1.Load"], w.Calls.Calls);
        // The banner's load logs "show with", while the full-screen controllers log "load with".
        // The text is matched exactly.
        Assert.Equal(["NUBOAdAdmobBannerController show with " + Unit], w.Messages(AdvertAdmobBannerController.TAG));
        Assert.Empty(w.Engine.Overlays);
        w.UntilHeard("onAdLoaded");
        Assert.Equal(STATE_LOADED, c.m_state);
        Assert.Single(w.Engine.Overlays);
        // One load gives two reports, "request" and then "onAdReady". The second is the report's
        // name for what the listener hears as onAdLoaded.
        Assert.Equal([Report("Admob-Banner", Unit, "request"), Report("Admob-Banner", Unit, "onAdReady")], w.Reports);
    }

    /// <summary>
    /// A banner counts as loaded only once its load has completed, and until it is closed: one
    /// that always counted as loaded was never loaded by a position asking first whether it is.
    /// </summary>
    [Fact]
    public void Banner_CountsAsLoadedOnlyFromItsCompletedLoadUntilItIsClosed()
    {
        using var w = new NetworkWorld(Admob());
        var c = Banner();
        // Loaded is sampled at four moments and compared once at the end, so a failure shows the
        // whole sequence and not just the first wrong value.
        var seen = new List<(string Moment, bool Loaded)> { ("never loaded", c.Loaded) };
        c.load(null, w.Listener);
        seen.Add(("loading", c.Loaded));
        int calls = w.Calls.Calls.Count;
        Assert.False(c.show(null, w.Listener));
        Assert.Equal(calls, w.Calls.Calls.Count); // a show asks AdMob for nothing
        w.UntilHeard("onAdLoaded");
        seen.Add(("loaded", c.Loaded));
        // No time passes between this call and the next reading of Loaded, so close itself has to
        // clear the state and cannot leave that to a later event.
        c.close();
        seen.Add(("closed", c.Loaded));

        Assert.Equal([("never loaded", false), ("loading", false), ("loaded", true), ("closed", false)], seen);
    }

    [Fact]
    public void Banner_AFailedLoad_IsNotLoaded_SoTheNextLoadAsksAgain()
    {
        // The unit's own fillRate of 0 wins over the network's fillRate of 1, so each load of this
        // unit fails with the only configured message, "No fill."
        using var w = new NetworkWorld(Admob("\"fillRate\": 0"));
        var c = Banner();
        c.load(null, w.Listener);
        w.UntilHeard("onAdError errcode No fill.");

        Assert.False(c.Loaded);
        c.load(null, w.Listener);
        // Two loads must give two created views: the failed first view is not reused for the
        // second request.
        Assert.Equal(2, w.Calls.Starting("Admob.CreateBannerView").Count);
    }

    [Fact]
    public void Banner_ASecondLoad_DestroysTheVisibleBannerBeforeTheNewRequest()
    {
        using var w = new NetworkWorld(Admob());
        var c = Banner();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        var first = c.m_BannerAd;

        c.load(null, w.Listener);
        w.Step();

        // Order matters here: banner#1 is destroyed before banner#2 is created, so two banners
        // never overlap. The price is an empty strip until the second load completes.
        Assert.Equal(
            [$"Admob.CreateBannerView {Unit} 320x50 Bottom -> banner#1", "banner#1.Load",
             "banner#1.Destroy", $"Admob.CreateBannerView {Unit} 320x50 Bottom -> banner#2", "banner#2.Load"],
            w.Calls.Calls);
        Assert.NotSame(first, c.m_BannerAd);
        Assert.Empty(w.Engine.Overlays); // nothing on screen until the new one loads
        // The listener's list keeps the first onAdLoaded, so waiting to hear that name would not
        // prove a second load. The wait counts two of them instead.
        w.Until(() => w.Listener.Calls.Count(x => x == "onAdLoaded") == 2, "the second load");
        Assert.Single(w.Engine.Overlays);
    }

    [Fact]
    public void Banner_Close_DestroysTheViewAndClearsTheField_NothingLoadedUntilTheNextLoad()
    {
        using var w = new NetworkWorld(Admob());
        var c = Banner();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        Assert.True(c.close());
        w.Step();

        // The field must be null as well as the view destroyed, so that no later call works on a
        // dead view.
        Assert.Null(c.m_BannerAd);
        Assert.Equal("banner#1.Destroy", w.Calls.Calls[^1]);
        Assert.Equal(STATE_IDLE, c.m_state);
        Assert.Empty(w.Engine.Overlays);
    }

    [Fact]
    public void Banner_AClick_OpensShowsClicksAndFinishesWithTheClosedEventsText()
    {
        // The simulated viewer clicks after 0.2 s and the landing page lasts 0.3 s. Its closing
        // leads to onAdFinish, which an unclicked banner would not be waiting for here.
        using var w = new NetworkWorld(Admob("\"clickSeconds\": 0.2, \"landingPageSeconds\": 0.3"));
        var c = Banner();
        c.load(null, w.Listener);

        w.UntilHeard("onAdFinish");

        Assert.Equal(["onAdLoaded", "onAdShowed", "onAdClicked", "onAdFinish"], w.Listener.Calls);
        // Shown puts the severity in front of each line, so this also fixes both lines at info
        // level. Only the request and the leaving of the app are logged; the load, the opening and
        // the close add no line.
        Assert.Equal(
            ["info: NUBOAdAdmobBannerController show with " + Unit, "info: Banner HandleOnAdLeavingApplication message"],
            Shown(w.Lines(AdvertAdmobBannerController.TAG)));
        // The banner reports the closed event's own text as the detail, where both full-screen
        // kinds report the fixed text "AdClosed".
        Assert.Equal(Report("Admob-Banner", Unit, "onAdClosed", $"AdmobEvent(closed, {Unit})"), w.Reports[^1]);
        Assert.Equal(1, c.m_showTimes);
    }

    public static TheoryData<string, string, string> LoadFailures => new()
    {
        // The banner alone puts "errcode " before AdMob's message.
        { "banner", "Banner onAdFailed message errcode No fill.", "errcode No fill." },
        { "interstitial", "Interstitial onError message No fill.", "No fill." },
        { "rewarded", "RewardVideo onError message No fill.", "No fill." },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void AFailedLoad_WritesItsErrorLine_AndReachesBaseOnErrorWithItsText(string kind, string line, string error)
    {
        using var w = new NetworkWorld(Admob("\"fillRate\": 0"));
        // The variable has the base type, so the checks below go through members shared by the
        // three kinds; the log tag and report tag come from the controller itself.
        AdvertBaseController c = kind switch { "banner" => Banner(), "interstitial" => Interstitial(), _ => Rewarded() };
        c.load(null, w.Listener);

        w.UntilHeard("onAdError " + error);

        Assert.Equal((LogSeverity.Error, line), w.Lines(c.m_controllerName)[^1]);
        Assert.Equal(STATE_ERROR, c.m_state);
        // The report carries the same text the listener hears, so the banner's includes the
        // "errcode " prefix and the others' does not.
        Assert.Equal(Report(c.EventTagName, Unit, "onAdFailed", error), w.Reports[^1]);
    }

    [Fact]
    public void Interstitial_LoadShowClickClose_EachEventWritesItsLineAndReachesItsHandler()
    {
        using var w = new NetworkWorld(Admob("\"clickSeconds\": 0.3, \"landingPageSeconds\": 0.2"));
        var c = Interstitial();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        Assert.True(c.Loaded);

        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdFinish");

        Assert.Equal(["onAdLoaded", "onAdShowed", "onAdClicked", "onAdFinish"], w.Listener.Calls);
        Assert.Equal(
            ["NUBOAdAdmobInterstitialController load with " + Unit, "Interstitial onInteractionAdLoad", "Interstitial onAdShow",
             "Interstitial onAdLeftApplication", "Interstitial onAdClosed"],
            w.Messages(AdvertAdmobInterstitialController.TAG));
        Assert.Equal(Report("Admob-Interstitial", Unit, "onAdClosed", "AdClosed"), w.Reports[^1]);
        // With showTimes 0 the list ends at Show: the close neither destroys the spent ad nor asks
        // for another one.
        Assert.Equal([$"Admob.CreateInterstitial {Unit} -> interstitial#1", "interstitial#1.Load", "interstitial#1.Show"], w.Calls.Calls);
        Assert.Equal(STATE_IDLE, c.m_state); // the ad was shown: nothing is loaded until the next load
    }

    [Fact]
    public void Interstitial_ShowWhileAdmobHoldsNoAd_IsFalseAndShowsNothing()
    {
        using var w = new NetworkWorld(Admob());
        var c = Interstitial();
        c.load(null, w.Listener);
        Assert.False(c.show(null, w.Listener)); // still loading
        w.UntilHeard("onAdLoaded");
        c.show(null, w.Listener);
        w.UntilHeard("onAdFinish");

        // The shown ad is used up at AdMob, and the state says so.
        Assert.Equal(STATE_IDLE, c.m_state);
        Assert.False(c.Loaded);
        Assert.False(c.show(null, w.Listener));
        // show was called three times: while loading, when loaded and after the close. Only the
        // middle call may reach AdMob.
        Assert.Single(w.Calls.Starting("interstitial#1.Show"));
    }

    /// <summary>
    /// Unlike a banner's close, an interstitial's close returns true but leaves the loaded ad and
    /// the state alone, so closing a position does not waste an ad already fetched.
    /// </summary>
    [Fact]
    public void Interstitial_Close_DestroysNothing_TheLoadedAdCanStillBeShown()
    {
        using var w = new NetworkWorld(Admob());
        var c = Interstitial();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        Assert.True(c.close());
        w.Step();

        Assert.DoesNotContain("interstitial#1.Destroy", w.Calls.Calls);
        Assert.True(c.Loaded);
        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdShowed");
    }

    /// <summary>
    /// Here the previous ad is loaded but not on screen, so it can be destroyed at once. An ad
    /// still showing is handled differently, as the next test shows.
    /// </summary>
    [Fact]
    public void Interstitial_AReload_DestroysThePreviousAdBeforeTheNewRequest()
    {
        using var w = new NetworkWorld(Admob());
        var c = Interstitial();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        c.load(null, w.Listener);

        Assert.Equal(
            [$"Admob.CreateInterstitial {Unit} -> interstitial#1", "interstitial#1.Load",
             "interstitial#1.Destroy", $"Admob.CreateInterstitial {Unit} -> interstitial#2", "interstitial#2.Load"],
            w.Calls.Calls);
    }

    [Fact]
    public void Interstitial_ReloadedByItsShowCount_KeepsTheAdOnScreenUntilItCloses_ThenDestroysIt()
    {
        using var w = new NetworkWorld(Admob());
        var c = Interstitial(showTimes: 1);
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        c.show(null, w.Listener);

        w.UntilHeard("onAdShowed");
        Assert.Equal(STATE_LOADING, c.m_state); // the show count started the reload at once
        // Extra steps while the ad is up give a premature Destroy the chance to appear in the
        // calls.
        w.Step(10);
        Assert.DoesNotContain("interstitial#1.Destroy", w.Calls.Calls);
        Assert.NotEmpty(w.Engine.Overlays); // the player still sees the ad
        w.UntilHeard("onAdFinish");

        // The second onAdLoaded belongs to interstitial#2, whose 0.1 s load completes while
        // interstitial#1 is still up. It therefore comes before the onAdFinish of the first ad.
        Assert.Equal(["onAdLoaded", "onAdShowed", "onAdLoaded", "onAdFinish"], w.Listener.Calls);
        // Destroy of interstitial#1 comes last, after the new request. In a reload with nothing on
        // screen it comes before the new object is created.
        Assert.Equal(
            [$"Admob.CreateInterstitial {Unit} -> interstitial#1", "interstitial#1.Load", "interstitial#1.Show",
             $"Admob.CreateInterstitial {Unit} -> interstitial#2", "interstitial#2.Load", "interstitial#1.Destroy"],
            w.Calls.Calls);
        Assert.True(c.Loaded); // the next ad is ready
    }

    /// <summary>
    /// Each row holds the unit's settings, the listener's callbacks and the log lines. In the last
    /// row the video plays to its end but the reward is withheld, so a finished video alone must
    /// not produce onAdRewarded.
    /// </summary>
    public static TheoryData<string, string[], string[]> RewardedEndings => new()
    {
        {
            "\"videoSeconds\": 0.5, \"closeButtonSeconds\": 0.2",
            ["onAdLoaded", "onAdShowed", "onAdRewarded Reward(coins, 10)", "onAdFinish"],
            ["NUBOAdAdmobRewardVideoController load with " + Unit, "RewardVideo onInteractionAdLoad", "Rewardvideo onAdShow", "Rewardvideo onAdReward", "Rewardvideo onAdClosed"]
        },
        {
            // Closed before the video ended: no reward, the close still finishes.
            "\"videoSeconds\": 2, \"closeButtonSeconds\": 0.2, \"closeEarlySeconds\": 0.4",
            ["onAdLoaded", "onAdShowed", "onAdFinish"],
            ["NUBOAdAdmobRewardVideoController load with " + Unit, "RewardVideo onInteractionAdLoad", "Rewardvideo onAdShow", "Rewardvideo onAdClosed"]
        },
        {
            "\"videoSeconds\": 0.5, \"closeButtonSeconds\": 0.2, \"rewardGranted\": false",
            ["onAdLoaded", "onAdShowed", "onAdFinish"],
            ["NUBOAdAdmobRewardVideoController load with " + Unit, "RewardVideo onInteractionAdLoad", "Rewardvideo onAdShow", "Rewardvideo onAdClosed"]
        },
    };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void Rewarded_TheRewardComesOnlyFromTheEarnedRewardEvent_AndEveryCloseFinishes(string unit, string[] heard, string[] lines)
    {
        using var w = new NetworkWorld(Admob(unit));
        var c = Rewarded();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdFinish");

        Assert.Equal(heard, w.Listener.Calls);
        // The load lines spell "RewardVideo" and the show lines "Rewardvideo"; the comparison is
        // exact, so both spellings are part of what is checked.
        Assert.Equal(lines, w.Messages(AdvertAdmobRewardedVideoController.TAG));
        Assert.Equal(Report("Admob-RewardVideo", Unit, "onAdClosed", "AdClosed"), w.Reports[^1]);
    }

    [Fact]
    public void Rewarded_AFailedShow_ReachesBaseOnErrorWithAdmobsMessage_AndNoFinishFollows()
    {
        // The fill rate stays at 1, so the load succeeds and only the show fails.
        using var w = new NetworkWorld(Admob("\"showFailureRate\": 1"));
        var c = Rewarded();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        // show returns true because the request was passed on; the failure arrives later as an
        // event, so true does not mean the ad appeared.
        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdError The ad could not be shown: the video failed to play.");
        // Three more seconds give a stray onAdShowed or onAdFinish time to arrive before the exact
        // list is checked.
        w.Seconds(3);

        Assert.Equal(["onAdLoaded", "onAdError The ad could not be shown: the video failed to play."], w.Listener.Calls);
        Assert.Equal((LogSeverity.Error, "Rewardvideo onErrorShow message The ad could not be shown: the video failed to play."),
            w.Lines(AdvertAdmobRewardedVideoController.TAG)[^1]);
        Assert.Equal(STATE_ERROR, c.m_state);
    }

    /// <summary>
    /// The rewarded controller does not destroy the old ad on a reload, it only replaces the field.
    /// The old ad's handlers must stay attached, or the player would lose a reward earned after the
    /// reload began.
    /// </summary>
    [Fact]
    public void Rewarded_AReloadOnlyDropsThePreviousAd_WhoseRewardAndCloseStillArrive()
    {
        using var w = new NetworkWorld(Admob("\"videoSeconds\": 0.5, \"closeButtonSeconds\": 0.2"));
        var c = Rewarded(showTimes: 1);
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        var first = c.m_RewardedAd;
        c.show(null, w.Listener);

        w.UntilHeard("onAdFinish");

        Assert.NotSame(first, c.m_RewardedAd);
        // The reload takes 0.1 s and the video 0.5 s, so the second onAdLoaded comes before the
        // first ad's reward and close.
        Assert.Equal(["onAdLoaded", "onAdShowed", "onAdLoaded", "onAdRewarded Reward(coins, 10)", "onAdFinish"], w.Listener.Calls);
        // The first ad's close arrives after the second has loaded and must not reset the state to
        // idle, or the ready ad would be lost.
        Assert.True(c.Loaded);
    }

    [Fact]
    public void Rewarded_ShowBeforeItLoaded_IsFalseAndAsksNothing()
    {
        using var w = new NetworkWorld(Admob());
        var c = Rewarded();

        // Before any load there is no ad object at all, so show has to return false without
        // relying on one. The second attempt below covers an object that exists but is still
        // loading.
        Assert.False(c.show(null, w.Listener));
        c.load(null, w.Listener);
        Assert.False(c.show(null, w.Listener));

        Assert.Empty(w.Calls.Starting("rewarded#1.Show"));
    }
}
