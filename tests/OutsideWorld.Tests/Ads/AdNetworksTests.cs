/*
 * Exercises the simulated ad networks through a test bed: settings come in as JSON, ads are loaded
 * and shown through each network's own interface, and bed.Step or StepUntil moves time on.
 * Callbacks land as short texts in bed.Journal, in the order they arrive, while Inspect gives the
 * monitor's view of a network's units. The tests compare the two, along with the overlays the
 * engine is offered.
 */
using OutsideWorld.Ads.Simulation;
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads;
using Platform.Ads.Admob;
using Platform.FrameLoop;

namespace OutsideWorld.Tests.Ads;

public class AdNetworksTests
{
    [Fact]
    public void TheMonitor_ShowsEachUnitsStateAndFillRate_AsItChanges()
    {
        // The unit "sure" overrides the network's fill rate with 1, so its load cannot fail at
        // random; "other" has no entry and inherits 0.75.
        using var bed = new AdTestBed("""
            { "Admob": { "fillRate": 0.75, "loadSeconds": 0.5, "closeButtonSeconds": 1, "autoCloseSeconds": 0,
                         "units": { "sure": { "fillRate": 1 } } } }
            """);
        var admob = bed.Ads.Inspect(AdNetworkNames.Admob);
        var ad = bed.Ads.Admob.CreateInterstitial("sure").Record(bed.Journal);
        bed.Ads.Admob.CreateBannerView("other", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom);
        // Asks the monitor again on each call, because an AdUnitStatus taken earlier would not
        // show later changes.
        AdUnitStatus Sure() => admob.Units().Single(u => u.UnitId == "sure");

        // Units are listed in the order they were created, as Idle, before anything is loaded.
        Assert.Equal(
            [new AdUnitStatus("sure", AdFormat.Interstitial, AdUnitState.Idle, 1, 0, 0, 0), new AdUnitStatus("other", AdFormat.Banner, AdUnitState.Idle, 0.75, 0, 0, 0)],
            admob.Units());
        ad.Load(new());
        // No step has run yet: the state changes within the Load call itself.
        Assert.Equal(AdUnitState.Loading, Sure().State);
        bed.StepUntil("loaded");
        Assert.Equal(AdUnitState.Loaded, Sure().State);
        ad.Show();
        bed.StepUntil("opening");
        Assert.Equal(AdUnitState.Showing, Sure().State);
        bed.StepUntil("closed");
        // After closing, the unit is Idle and not Loaded: a show uses up the ad, and the next
        // needs a new load.
        Assert.Equal(new AdUnitStatus("sure", AdFormat.Interstitial, AdUnitState.Idle, 1, Loads: 1, Fills: 1, Shows: 1), Sure());
    }

    [Fact]
    public void AFullScreenAdThatLoads_IsOfferedForPreparingInThatFrameOnly_AndNothingIsShown()
    {
        using var bed = new AdTestBed("""{ "Admob": { "fillRate": 1, "loadSeconds": 0.5 } }""");
        var interstitial = bed.Ads.Admob.CreateInterstitial("i").Record(bed.Journal);
        var rewarded = bed.Ads.Admob.CreateRewardedAd("r");
        var banner = bed.Ads.Admob.CreateBannerView("b", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom);
        interstitial.Load(new());
        rewarded.Load(new());
        banner.Load(new());
        var offered = new List<IScreenOverlay>();
        // Stops at the first frame that offers anything. Both full-screen ads start loading in the
        // same frame with the same delay, so they must arrive together; an ad arriving a frame
        // later would be missing from the list.
        for (int i = 0; i < 60 && offered.Count == 0; i++)
        {
            bed.Step();
            offered.AddRange(bed.Engine.OverlaysToPrepare);
        }
        // The two full-screen ads, each in its own look; a banner is drawn every frame anyway.
        Assert.Equal(["InterstitialOverlay", "RewardedVideoOverlay"], offered.Select(o => o.GetType().Name).Order());
        // Only the interstitial is recorded, hence a single "loaded" for three loads.
        Assert.Equal(["loaded"], bed.Journal.Texts);
        Assert.DoesNotContain(bed.Engine.Overlays, o => o.PausesGame);
        bed.Step();
        Assert.Empty(bed.Engine.OverlaysToPrepare);
    }

    [Fact]
    public void ALiveFillRate_CountsForTheLoadsMadeAfterIt_UntilItIsCleared()
    {
        using var bed = new AdTestBed("""{ "Admob": { "fillRate": 1, "loadSeconds": 0.5, "failureMessages": ["none"] } }""");
        var admob = bed.Ads.Inspect(AdNetworkNames.Admob);
        var ad = bed.Ads.Admob.CreateInterstitial("u").Record(bed.Journal);
        ad.Load(new());
        admob.FillRateOverride = 0; // the load under way was decided when it was made
        ad.Load(new());
        bed.Step(30);
        // The first load was made at fill rate 1 and succeeds although the override was 0 by the
        // time it finished; the second was made at 0 and fails with the only message configured.
        Assert.Equal(["loaded", "failed:none"], bed.Journal.Texts);
        Assert.Equal(0, admob.Units().Single().FillRate);

        // Null removes the override, so the 1 from the settings applies again.
        admob.FillRateOverride = null;
        ad.Load(new());
        bed.Step(30);
        Assert.Equal("loaded", bed.Journal.Texts[^1]);
        Assert.Equal(1, admob.Units().Single().FillRate);

        // A fill rate is a probability, so a value above 1 is refused when it is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => admob.FillRateOverride = 1.5);
        Assert.Same(bed.Ads.Networks[1], bed.Ads.Inspect("TopOn"));
        Assert.Contains("known: Admob, TopOn, Unity", Assert.Throws<KeyNotFoundException>(() => bed.Ads.Inspect("Vungle")).Message);
    }

    [Theory]
    [InlineData(AdNetworkNames.Admob, "failed:Invalid ad unit id: the id is empty.")]
    [InlineData(AdNetworkNames.TopOn, "l.onInterstitialAdLoadFail::4002:the unit id is empty")]
    [InlineData(AdNetworkNames.Unity, "u.error:the placement id is empty")]
    public void AnEmptyUnitId_FailsLikeAWrongOne_InsteadOfThrowing(string network, string expected)
    {
        using var bed = new AdTestBed();
        // Each network reports failure in its own way: Admob through the ad object, TopOn and
        // Unity through a listener, which has to be registered before the call that fails.
        switch (network)
        {
            case AdNetworkNames.Admob:
                bed.Ads.Admob.CreateInterstitial("").Record(bed.Journal).Load(new());
                break;
            case AdNetworkNames.TopOn:
                bed.Ads.TopOn.Initialize("id", "key");
                bed.Ads.TopOn.Interstitial.SetListener(new TopOnRecorder(bed.Journal));
                bed.Ads.TopOn.Interstitial.Load("", new Dictionary<string, object>());
                break;
            default:
                bed.Ads.Unity.AddListener(new UnityRecorder(bed.Journal));
                Assert.False(bed.Ads.Unity.IsReady(""));
                bed.Ads.Unity.Show("");
                break;
        }
        // The failure is read after one step, the way a real callback arrives later than the call.
        bed.Step(1);
        Assert.Equal(expected, bed.Journal.Texts[0]);
    }

    [Fact]
    public void AUnityPlacementsFormat_ComesFromTheSettings_OrFromItsName()
    {
        // "rewardedLooking" has a name that suggests a rewarded video but is set to interstitial,
        // which shows that the settings win over the name.
        using var bed = new AdTestBed("""{ "Unity": { "units": { "bonus": { "format": "rewardedVideo" }, "rewardedLooking": { "format": "interstitial" } } } }""");
        // Asking whether a placement is ready is enough to make it known to the monitor; these
        // three have no settings, so their format comes from the name, and "video" matches neither
        // rewarded nor banner and ends up as an interstitial.
        bed.Ads.Unity.IsReady("rewardedVideo");
        bed.Ads.Unity.IsReady("homeBanner");
        bed.Ads.Unity.IsReady("video");
        var formats = bed.Ads.Inspect(AdNetworkNames.Unity).Units().ToDictionary(u => u.UnitId, u => u.Format);
        Assert.Equal(AdFormat.RewardedVideo, formats["bonus"]);
        Assert.Equal(AdFormat.Interstitial, formats["rewardedLooking"]);
        Assert.Equal(AdFormat.RewardedVideo, formats["rewardedVideo"]);
        Assert.Equal(AdFormat.Banner, formats["homeBanner"]);
        Assert.Equal(AdFormat.Interstitial, formats["video"]);
    }
}
