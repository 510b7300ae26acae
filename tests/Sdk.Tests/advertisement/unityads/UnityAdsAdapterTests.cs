/*
 * Drives the Unity Ads interstitial, rewarded video and banner controllers against a simulated
 * client and checks listener calls, log lines, reports and the calls sent to Unity Ads.
 * Interstitial and rewarded controllers register as listeners on one shared client, so much of the
 * code builds several of them and checks who hears what. Their load only registers and sets the
 * state, while Loaded follows the client's readiness; tests therefore wait for onAdLoaded or
 * Loaded before they show. The banner takes another path, with a load, show and hide of its own.
 */
using Nubo.advertisement;
using Nubo.advertisement.Unity;
using Nubo.Tests.Support;
using Platform.Logging;
using static Nubo.advertisement.AdvertBaseController;
using static Nubo.Tests.Support.Expect;

namespace Nubo.Tests.Advertisement;

/// <summary>The Unity Ads adapters on the simulated Unity Ads client: events picked by placement id, errors for everyone, show results, and the banner's callbacks.</summary>
public class UnityAdsAdapterTests
{
    /// <summary>
    /// Unity Ads with short videos and placements "video", "other", "rewardedVideo" and "banner";
    /// <paramref name="video"/> adds settings to "video", <paramref name="all"/> to every placement.
    /// </summary>
    private static string Unity(string video = "", string all = "")
    {
        // Empty fragments are dropped before joining, so a missing setting leaves no stray comma
        // in the JSON. With video empty and all set to "fillRate": 0, the result is an object with
        // that one setting.
        string Unit(params string[] keys) => "{ " + string.Join(", ", keys.Where(k => k.Length > 0)) + " }";
        return $$"""
            {
              "seed": 3,
              "Unity": {
                "initSeconds": 0, "fillRate": 1, "loadSeconds": 0.1, "videoSeconds": 0.5, "closeButtonSeconds": 0.2,
                "failureMessages": ["Network error while fetching the ad"],
                "units": {
                  "video": {{Unit(video, all)}}, "other": {{Unit(all)}},
                  "rewardedVideo": {{Unit("\"format\": \"rewardedVideo\"", all)}}, "banner": {{Unit("\"format\": \"banner\"", all)}}
                }
              }
            }
            """;
    }

    private static AdvertUnityInterstitialController Interstitial(string adid = "video", int loadSecond = 0, bool debug = false) =>
        new(NetworkWorld.Entry(adid, loadSecond), "app", "desc", debug);

    private static AdvertUnityRewardedVideoController Rewarded(string adid = "rewardedVideo") => new(NetworkWorld.Entry(adid), "app", "desc", false);

    private static AdvertUnityBannerController Banner(string adid = "banner") => new(NetworkWorld.Entry(adid), "app", "desc", false);

    [Fact]
    public void InterstitialLoad_SendsNothing_EntersLoaded_AndWritesOnlyTheBaseLine()
    {
        using var w = new NetworkWorld(Unity());
        var c = Interstitial(debug: true);

        Assert.True(c.load(null, w.Listener));

        // The state and Loaded are separate here: load sets the state to loaded at once, with no
        // step of the world, while Loaded remains false until Unity Ads has the placement ready.
        Assert.Equal(STATE_LOADED, c.m_state);
        Assert.Equal(["Unity.AddListener"], w.Calls.Calls);
        Assert.Equal(["UnityIntersController adver ID video source Unity load called"], w.Messages(AdvertBaseController.TAG));
        Assert.Empty(w.Messages(AdvertUnityInterstitialController.TAG));
        Assert.Empty(w.Reports);
        Assert.False(c.Loaded); // readiness is Unity Ads' alone
    }

    [Fact]
    public void Ready_ReachesOnlyTheControllerOfThatPlacement()
    {
        using var w = new NetworkWorld(Unity());
        // "unknown-placement" is missing from the settings, so it never becomes ready. Its
        // controller hears the same client as the others and would give itself away by reacting to
        // their events.
        var (video, other, rewarded) = (Interstitial(), Interstitial("unknown-placement"), Rewarded());
        var (lv, lo, lr) = (new RecordingControllerListener(), new RecordingControllerListener(), new RecordingControllerListener());
        video.load(null, lv);
        other.load(null, lo);
        rewarded.load(null, lr);

        w.Until(() => lv.Calls.Count > 0 && lr.Calls.Count > 0, "both placements ready");
        // The extra second gives a wrongly delivered or repeated ready event time to arrive before
        // the lists are compared.
        w.Seconds(1);

        Assert.Equal(["onAdLoaded"], lv.Calls);
        Assert.Equal(["onAdLoaded"], lr.Calls);
        Assert.Empty(lo.Calls);
        Assert.Equal((true, false, true), (video.Loaded, other.Loaded, rewarded.Loaded));
        // The reports are sorted first, so the comparison does not depend on which placement
        // became ready earlier.
        Assert.Equal(
            [Report("Unity-Interstitial", "video", "onAdReady"), Report("Unity-RewardVideo", "rewardedVideo", "onAdReady")],
            w.Reports.Order());
    }

    [Fact]
    public void StartAndFinish_ReachOnlyTheShownPlacementsController()
    {
        using var w = new NetworkWorld(Unity());
        var (video, other) = (Interstitial(), Interstitial("other"));
        var (lv, lo) = (new RecordingControllerListener(), new RecordingControllerListener());
        video.load(null, lv);
        other.load(null, lo);
        w.Until(() => video.Loaded && other.Loaded, "both ready");

        Assert.True(video.show(null, lv));
        w.Until(() => lv.Calls.Contains("onAdFinish"), "the finish");

        Assert.Equal(["onAdLoaded", "onAdShowed", "onAdFinish"], lv.Calls);
        Assert.Equal(["onAdLoaded"], lo.Calls);
        // One AddListener per controller and a single Show make up the whole traffic: neither load
        // sent a request for its placement.
        Assert.Equal(["Unity.AddListener", "Unity.AddListener", "Unity.Show video"], w.Calls.Calls);
    }

    [Fact]
    public void AShow_IsReportedOnlyByTheControllerThatAskedForIt_NotByAnOlderOneOfThePlacement()
    {
        // After a remote configuration replaced the placement table, the old table's controller
        // of the same placement is still one of Unity Ads' listeners.
        using var w = new NetworkWorld(Unity());
        // Both controllers use the same placement id, so picking events by id cannot tell them
        // apart. Only the one whose show was called may pass on start, reward and finish.
        var (old, current) = (Rewarded(), Rewarded());
        var (lo, lc) = (new RecordingControllerListener(), new RecordingControllerListener());
        old.load(null, lo);
        current.load(null, lc);
        w.Until(() => old.Loaded && current.Loaded, "both ready");

        Assert.True(current.show(null, lc));
        w.Until(() => lc.Calls.Contains("onAdFinish"), "the finish");
        w.Seconds(1);

        // Calls are matched by their beginning because onAdRewarded is followed by a text, as in
        // "onAdRewarded AdvertUnityInterstitial Finished".
        static int Count(List<string> calls, string call) => calls.Count(c => c.StartsWith(call, StringComparison.Ordinal));
        Assert.Equal((1, 1, 1), (Count(lc.Calls, "onAdShowed"), Count(lc.Calls, "onAdRewarded"), Count(lc.Calls, "onAdFinish")));
        Assert.Equal((0, 0, 0), (Count(lo.Calls, "onAdShowed"), Count(lo.Calls, "onAdRewarded"), Count(lo.Calls, "onAdFinish")));
        Assert.Single(w.Reports, r => r.Contains("onAdShow", StringComparison.Ordinal));
    }

    [Fact]
    public void OneError_ReachesEveryRegisteredController_TheFailedFinishOnlyItsOwn()
    {
        // Only "video" is set to fail its shows. The other two placements are healthy, so whatever
        // errors they receive come from the shared error event.
        using var w = new NetworkWorld(Unity("\"showFailureRate\": 1"));
        var (video, other, rewarded) = (Interstitial(), Interstitial("other"), Rewarded());
        var (lv, lo, lr) = (new RecordingControllerListener(), new RecordingControllerListener(), new RecordingControllerListener());
        video.load(null, lv);
        other.load(null, lo);
        rewarded.load(null, lr);
        w.Until(() => video.Loaded && other.Loaded && rewarded.Loaded, "all ready");

        Assert.True(video.show(null, lv));
        w.Until(() => lv.Calls.Contains("onAdError AdvertUnityInterstitial Failed"), "the failed finish");

        const string Message = "placement 'video' could not be shown: Network error while fetching the ad";
        // The controller that asked for the show hears two errors, first the one sent to every
        // listener, then its own failed finish. The others hear just the first.
        Assert.Equal(["onAdLoaded", "onAdError " + Message, "onAdError AdvertUnityInterstitial Failed"], lv.Calls);
        Assert.Equal(["onAdLoaded", "onAdError " + Message], lo.Calls);
        Assert.Equal(["onAdLoaded", "onAdError " + Message], lr.Calls);
        // The interstitial tag has the message twice because two interstitial controllers share it
        // and each writes the error once; the rewarded controller writes it once under its own
        // tag.
        Assert.Equal([(LogSeverity.Error, Message), (LogSeverity.Error, Message)], w.Lines(AdvertUnityInterstitialController.TAG));
        Assert.Equal([(LogSeverity.Error, Message)], w.Lines(AdvertUnityRewardedVideoController.TAG));
        Assert.Equal((STATE_ERROR, STATE_ERROR, STATE_ERROR), (video.m_state, other.m_state, rewarded.m_state));
        Assert.True(other.Loaded); // its Loaded never reads the state
    }

    /// <summary>
    /// A row holds whether the controller is rewarded, the placement settings, the expected
    /// listener calls and the closing text. By default the 0.5 second video runs out and counts as
    /// finished; the other rows stretch it to 2 seconds and close it at 0.4, which counts as
    /// skipped.
    /// </summary>
    public static TheoryData<bool, string, string[], string> ShowResults => new()
    {
        { false, "", ["onAdLoaded", "onAdShowed", "onAdFinish"], "AdvertUnityInterstitial Finished" },
        { false, "\"videoSeconds\": 2, \"closeEarlySeconds\": 0.4", ["onAdLoaded", "onAdShowed", "onAdFinish"], "AdvertUnityInterstitial Skipped" },
        { true, "", ["onAdLoaded", "onAdShowed", "onAdRewarded AdvertUnityInterstitial Finished", "onAdFinish"], "AdvertUnityInterstitial Finished" },
        { true, "\"videoSeconds\": 2, \"closeEarlySeconds\": 0.4", ["onAdLoaded", "onAdShowed", "onAdFinish"], "AdvertUnityInterstitial Skipped" },
    };

    /// <summary>Both controllers use the interstitial's texts; the reward comes before the finish, for a finished video only.</summary>
    [Theory]
    [MemberData(nameof(ShowResults))]
    public void FinishedAndSkipped_EndWithTheirTexts_OnlyAFinishedRewardedVideoIsRewarded(bool rewarded, string all, string[] heard, string finish)
    {
        using var w = new NetworkWorld(Unity(all: all));
        AdvertBaseController c = rewarded ? Rewarded() : Interstitial();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdFinish");

        Assert.Equal(heard, w.Listener.Calls);
        // Tag and id are read from the controller, so one assert serves both kinds. The closing
        // report must be the last one, after any reward.
        Assert.Equal(Report(c.EventTagName, c.ID, "onAdClosed", finish), w.Reports[^1]);
        Assert.Empty(w.Messages(c.m_controllerName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedShow_EndsInTheFailedError_WithoutAFinish(bool rewarded)
    {
        using var w = new NetworkWorld(Unity(all: "\"showFailureRate\": 1"));
        AdvertBaseController c = rewarded ? Rewarded() : Interstitial();
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");

        // The result of show is left unchecked, since the outcome tested here is the failed finish
        // that comes afterwards.
        c.show(null, w.Listener);
        w.UntilHeard("onAdError AdvertUnityInterstitial Failed");
        // A few more steps give a finish or a reward that wrongly followed the failure the chance
        // to appear.
        w.Step(5);

        Assert.DoesNotContain("onAdFinish", w.Listener.Calls);
        Assert.DoesNotContain(w.Listener.Calls, x => x.StartsWith("onAdRewarded", StringComparison.Ordinal));
        Assert.Equal(Report(c.EventTagName, c.ID, "onAdFailed", "AdvertUnityInterstitial Failed"), w.Reports[^1]);
    }

    [Fact]
    public void ShowWhileNotReady_IsFalseAndAsksNothing()
    {
        // With the networks not started, Unity Ads does not get ready. The load has already put
        // the controller in the loaded state, so a show that trusted the state would go through;
        // it has to ask for readiness instead.
        using var w = new NetworkWorld(Unity(), startNetworks: false);
        var c = Interstitial();
        c.load(null, w.Listener);

        Assert.False(c.show(null, w.Listener));

        Assert.DoesNotContain(w.Calls.Calls, x => x.StartsWith("Unity.Show", StringComparison.Ordinal));
    }

    /// <summary>
    /// An ad older than "loadSecond" that was never shown: Unity Ads would offer it for ever, and
    /// announce nothing again, so an expired ad that only waited for its reload stayed dead for the
    /// rest of the session. It asks Unity Ads for a fresh one, once, and is ready when that comes.
    /// </summary>
    [Fact]
    public void AnAdOlderThanLoadSecond_IsNotLoaded_AsksUnityAdsForAFreshOneOnce_AndIsReadyWhenItComes()
    {
        using var w = new NetworkWorld(Unity());
        var c = Interstitial(loadSecond: 1);
        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        Assert.True(c.Loaded);

        // The ad may be 1 second old at most, and 2.1 seconds puts it clearly past that limit.
        w.Seconds(2.1);

        Assert.False(c.Loaded);
        Assert.False(c.Loaded); // a reload under way is not asked for twice
        Assert.Contains("UnityIntersController adver ID video source Unity CacheTime touch, reload", w.Messages(AdvertBaseController.TAG));
        // Two reads of Loaded must still leave one request. The state is loading from then on,
        // which is also what separates this explicit request from an ordinary load, where nothing
        // is sent.
        Assert.Equal(["Unity.Load video"], w.Calls.Starting("Unity.Load"));
        Assert.Equal(STATE_LOADING, c.m_state);
        Assert.Equal(Report("Unity-Interstitial", "video", "request"), w.Reports[^1]);

        w.Until(() => w.Listener.Calls.Count(x => x == "onAdLoaded") == 2, "Unity Ads' answer");
        Assert.True(c.Loaded);
        Assert.Equal(STATE_LOADED, c.m_state);
        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdFinish");
    }

    [Fact]
    public void Banner_LoadShowClose_EachCallbackWritesItsLine_TheFinishTextDiffersFromTheLine()
    {
        using var w = new NetworkWorld(Unity());
        var c = Banner();

        Assert.True(c.load(null, w.Listener));
        // Unlike an interstitial, a banner does send a request on load, so its state is loading
        // until the ready callback comes.
        Assert.Equal(STATE_LOADING, c.m_state);
        Assert.Empty(w.Messages(AdvertUnityBannerController.TAG)); // the load writes no line of its own
        w.UntilHeard("onAdLoaded");
        Assert.True(c.Loaded);
        Assert.True(c.show(null, w.Listener));
        w.UntilHeard("onAdShowed");
        Assert.Single(w.Engine.Overlays);
        Assert.True(c.close());
        w.UntilHeard("onAdFinish");

        Assert.Equal(["onAdLoaded", "onAdShowed", "onAdFinish"], w.Listener.Calls);
        Assert.Equal(
            ["AdvertUnityBanner On Ready", "AdvertUnityBanner Show called", "AdvertUnityBanner On Start", "AdvertUnityBanner On Finish"],
            w.Messages(AdvertUnityBannerController.TAG));
        // The two texts are compared letter by letter: the report begins with "AdverUnityBanner",
        // the log line above with "AdvertUnityBanner". Changing either in the controller breaks
        // this test.
        Assert.Equal(Report("Unity-Banner", "banner", "onAdClosed", "AdverUnityBanner On Finish"), w.Reports[^1]);
        // The position is set before the load. Closing sends Hide with True, which destroys the
        // banner, and that is why Loaded is false at the end and a new load would be needed.
        Assert.Equal(
            ["Unity.Banner.SetPosition TopCenter", "Unity.Banner.Load banner", "Unity.Banner.Show banner (no click callback)", "Unity.Banner.Hide True"],
            w.Calls.Starting("Unity.Banner."));
        Assert.Empty(w.Engine.Overlays);
        Assert.False(c.Loaded); // destroyed with its loaded banners
    }

    [Fact]
    public void Banner_ALoadError_WritesTheMessageItself_AndReachesBaseOnError()
    {
        // The setting goes to every placement and, for the banner, takes precedence over the
        // network's fillRate of 1, so its load fails with the configured message.
        using var w = new NetworkWorld(Unity(all: "\"fillRate\": 0"));
        var c = Banner();
        c.load(null, w.Listener);

        w.UntilHeard("onAdError Network error while fetching the ad");

        Assert.Equal([(LogSeverity.Error, "Network error while fetching the ad")], w.Lines(AdvertUnityBannerController.TAG));
        Assert.Equal(STATE_ERROR, c.m_state);
        Assert.False(c.show(null, w.Listener));
    }

    [Fact]
    public void Banner_EveryLoadMovesTheBannerBackToTheTopCentre()
    {
        using var w = new NetworkWorld(Unity());
        var first = Banner();
        var second = Banner("banner");
        first.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        // The banner is moved to the bottom behind the controllers' backs. This move is absent
        // from the expected calls; the second SetPosition TopCenter there comes from the second
        // load.
        w.Ads.Unity.Banner.SetPosition(Platform.Ads.UnityAds.UnityBannerPosition.BottomCenter);

        // The load is made without a listener and nothing is awaited after it, because the
        // position and load calls are sent inside load itself.
        second.load(null, null);

        Assert.Equal(
            ["Unity.Banner.SetPosition TopCenter", "Unity.Banner.Load banner", "Unity.Banner.SetPosition TopCenter", "Unity.Banner.Load banner"],
            w.Calls.Starting("Unity.Banner."));
    }
}
