/*
 * Checks the rules that the AdMob, TopOn and Unity adapters have in common, against the simulated
 * networks of NetworkWorld. One test builds adapters through a placement, as the SDK does; the
 * others create them directly with Make and read the requests from the recording clients. The data
 * tables pair an adapter's name with the start of the line its request leaves in the record, so a
 * change to those texts in the recorders has to be made here too.
 */
using Nubo.advertisement;
using Nubo.advertisement.Admob;
using Nubo.advertisement.TopOn;
using Nubo.advertisement.Unity;
using Nubo.Tests.Support;
using static Nubo.advertisement.AdvertBaseController;

namespace Nubo.Tests.Advertisement;

/// <summary>What all nine adapters share: how the factory builds them, one request per load, and which unit they name.</summary>
public class AdapterContractTests
{
    /// <summary>
    /// Columns: network, placement type asked for, adapter class expected, its log tag, and the
    /// type number the adapter must report. The full-video rows therefore repeat the interstitial
    /// class, tag and number 3.
    /// </summary>
    public static TheoryData<string, int, Type, string, int> FactoryTable => new()
    {
        { "TopOn", AdvertManager.ADTYPE_BANNER, typeof(AdvertTopOnBannerController), "TopOnBannerController adver", 2 },
        { "TopOn", AdvertManager.ADTYPE_INTERSTITIAL, typeof(AdvertTopOnInterstitialController), "TopOnIntersController adver", 3 },
        { "TopOn", AdvertManager.ADTYPE_FULLVIDEO, typeof(AdvertTopOnInterstitialController), "TopOnIntersController adver", 3 },
        { "TopOn", AdvertManager.ADTYPE_REWARDVIDEO, typeof(AdvertTopOnRewardedVideoController), "TopOnRewaredController adver", 5 },
        { "Admob", AdvertManager.ADTYPE_BANNER, typeof(AdvertAdmobBannerController), "AdmobBannerController", 2 },
        { "Admob", AdvertManager.ADTYPE_INTERSTITIAL, typeof(AdvertAdmobInterstitialController), "AdmobIntersController", 3 },
        { "Admob", AdvertManager.ADTYPE_FULLVIDEO, typeof(AdvertAdmobInterstitialController), "AdmobIntersController", 3 },
        { "Admob", AdvertManager.ADTYPE_REWARDVIDEO, typeof(AdvertAdmobRewardedVideoController), "AdmobRewaredController", 5 },
        { "Unity", AdvertManager.ADTYPE_BANNER, typeof(AdvertUnityBannerController), "UnityBannerController adver", 2 },
        { "Unity", AdvertManager.ADTYPE_INTERSTITIAL, typeof(AdvertUnityInterstitialController), "UnityIntersController adver", 3 },
        { "Unity", AdvertManager.ADTYPE_FULLVIDEO, typeof(AdvertUnityInterstitialController), "UnityIntersController adver", 3 },
        { "Unity", AdvertManager.ADTYPE_REWARDVIDEO, typeof(AdvertUnityRewardedVideoController), "UnityRewardController adver", 5 },
    };

    /// <summary>A full-video position gets interstitials, which still report the interstitial type.</summary>
    [Theory]
    [MemberData(nameof(FactoryTable))]
    public void ThePlacementsFactory_BuildsTheAdapterOfItsNetworkAndType(string source, int placeType, Type expected, string tag, int type)
    {
        using var w = new NetworkWorld();
        var manager = AdvertManager.getInstance("Cube Knockout", "desc", false);
        // The network is registered before the placement asks for an adapter. TopOn's string has
        // two parts, id and key, joined by a bar; the other networks get a single id.
        manager.initVendorByAppID(source, source == "TopOn" ? "a1|k1" : "id", notinit: true);
        var placement = new AdvertPlacement(placeType, "p", AdvertPlacement.SHOWTYPE_PRIORITY, 0, true, false);

        // The 30 and 2 are the entry's loadSecond and showTimes, and must come back below as
        // m_validLoadSeconds and m_validShowTimes.
        var c = placement.addAdvertController(NetworkWorld.Entry("unit-7", 30, 2), source);

        Assert.NotNull(c);
        Assert.IsType(expected, c);
        // Reads TAG by reflection from the expected class. GetField does not return static members
        // inherited from a base class, and GetRawConstantValue accepts constants alone, so each
        // adapter must declare its own public const TAG.
        Assert.Equal((tag, tag, type, source), ((string)expected.GetField("TAG")!.GetRawConstantValue()!, c.m_controllerName, c.m_type, c.m_source));
        // The event tag is built from the adapter's type, not the placement's, so a full-video
        // placement reports under the interstitial name.
        Assert.Equal(source + "-" + AdvertManager.getAdTtypeString(type), c.EventTagName);
        Assert.Equal(("unit-7", 30, 2, "Cube Knockout", "desc"), (c.m_id, c.m_validLoadSeconds, c.m_validShowTimes, c.m_appName, c.m_appDesc));
        Assert.Equal(STATE_IDLE, c.m_state);
    }

    /// <summary>
    /// Holds the adapters whose load leaves a line of its own to count. Unity's interstitial and
    /// rewarded adapters are not in it; the last test checks them by their Show line.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "Admob banner", "Admob.CreateBannerView" },
        { "Admob interstitial", "Admob.CreateInterstitial" },
        { "Admob rewarded", "Admob.CreateRewardedAd" },
        { "TopOn banner", "TopOn.Banner.Load" },
        { "TopOn interstitial", "TopOn.Interstitial.Load" },
        { "TopOn rewarded", "TopOn.RewardedVideo.Load" },
        { "Unity banner", "Unity.Banner.Load" },
    };

    /// <summary>
    /// Builds an adapter without manager or placement. The last arm takes any name not listed above
    /// it, "Unity rewarded" included, so a new adapter needs an arm of its own or its rows would
    /// silently test that one.
    /// </summary>
    private static AdvertBaseController Make(string which, string adid, bool debug = false)
    {
        var cfg = NetworkWorld.Entry(adid);
        return which switch
        {
            "Admob banner" => new AdvertAdmobBannerController(cfg, "app", "desc", debug),
            "Admob interstitial" => new AdvertAdmobInterstitialController(cfg, "app", "desc", debug),
            "Admob rewarded" => new AdvertAdmobRewardedVideoController(cfg, "app", "desc", debug),
            "TopOn banner" => new AdvertTopOnBannerController(cfg, "app", "desc", debug),
            "TopOn interstitial" => new AdvertTopOnInterstitialController(cfg, "app", "desc", debug),
            "TopOn rewarded" => new AdvertTopOnRewardedVideoController(cfg, "app", "desc", debug),
            "Unity banner" => new AdvertUnityBannerController(cfg, "app", "desc", debug),
            "Unity interstitial" => new AdvertUnityInterstitialController(cfg, "app", "desc", debug),
            _ => new AdvertUnityRewardedVideoController(cfg, "app", "desc", debug),
        };
    }

    /// <summary>A load while one is under way sends nothing, but the base part still logs and keeps the listener given.</summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void LoadWhileLoading_SendsNoSecondRequest_ButTheBaseLoadStillRuns(string which, string request)
    {
        // The id "banner" is used for each network because the Quick settings define a Unity unit
        // of that name with the banner format.
        using var w = new NetworkWorld();
        var c = Make(which, "banner");

        Assert.True(c.load(null, null));
        // The second load is accepted and returns true although it sends nothing. It brings the
        // listener that the first one lacked.
        Assert.True(c.load(null, w.Listener));
        // No frame has been stepped yet and a fill takes 0.1 s, so the first request is certain to
        // be still open here.
        Assert.Equal(STATE_LOADING, c.m_state);

        Assert.Single(w.Calls.Starting(request));
        // Two loads leave two log lines but a single "request" report, which shows that the report
        // belongs to the request sent and not to the call of load.
        Assert.Equal(2, w.Messages(AdvertBaseController.TAG).Count(m => m.EndsWith(" load called", StringComparison.Ordinal)));
        Assert.Single(w.Reports, r => r.EndsWith("event-name,request", StringComparison.Ordinal));
        w.UntilHeard("onAdLoaded"); // the listener of the ignored load hears the answer
        Assert.True(c.load(null, null));
        Assert.Equal(2, w.Calls.Starting(request).Count); // loaded: the next load is a new request
    }

    /// <summary>
    /// The trailing space marks the end of the unit id, so "cfg-unit " does not match a longer id.
    /// Unity's banner line ends with the id and has no space to match.
    /// </summary>
    public static TheoryData<string, bool, string> UnitsRequested => new()
    {
        { "Admob banner", true, "Admob.CreateBannerView ca-app-pub-3940256099942544/6300978111 " },
        { "Admob banner", false, "Admob.CreateBannerView cfg-unit " },
        { "Admob interstitial", true, "Admob.CreateInterstitial ca-app-pub-3940256099942544/1033173712 " },
        { "Admob interstitial", false, "Admob.CreateInterstitial cfg-unit " },
        { "Admob rewarded", true, "Admob.CreateRewardedAd ca-app-pub-3940256099942544/5224354917 " },
        { "Admob rewarded", false, "Admob.CreateRewardedAd cfg-unit " },
        // Only AdMob has test units: the others request the configured unit in debug too.
        { "TopOn banner", true, "TopOn.Banner.Load cfg-unit " },
        { "TopOn interstitial", true, "TopOn.Interstitial.Load cfg-unit " },
        { "TopOn rewarded", true, "TopOn.RewardedVideo.Load cfg-unit " },
        { "Unity banner", true, "Unity.Banner.Load cfg-unit" },
    };

    [Theory]
    [MemberData(nameof(UnitsRequested))]
    public void TheDebugFlag_MakesOnlyAdmobRequestItsTestUnits(string which, bool debug, string request)
    {
        using var w = new NetworkWorld();
        var c = Make(which, "cfg-unit", debug);

        // The record is checked right after this call without stepping a frame, so the adapter has
        // to send its request within load itself.
        c.load(null, w.Listener);

        Assert.Contains(w.Calls.Calls, call => call.StartsWith(request, StringComparison.Ordinal));
        // Even when a test unit is requested, the adapter keeps the configured id; the replacement
        // applies to the request alone.
        Assert.Equal("cfg-unit", c.m_id);
    }

    /// <summary>
    /// These two are checked through show, where the placement id appears in the record. "video" is
    /// one of the units in the Quick settings, so it can fill.
    /// </summary>
    [Theory]
    [InlineData("Unity interstitial")]
    [InlineData("Unity rewarded")]
    public void TheDebugFlag_LeavesUnityPlacementsAsConfigured(string which)
    {
        using var w = new NetworkWorld();
        var c = Make(which, "video", debug: true);
        c.load(null, w.Listener);
        // Steps frames until the fill has reached the listener; show is expected to succeed only
        // once the ad is loaded.
        w.UntilHeard("onAdLoaded");

        Assert.True(c.show(null, w.Listener));

        Assert.Equal("video", c.ID);
        // Show must be the last entry, so the adapter may not send another recorded request within
        // the same call.
        Assert.Equal("Unity.Show video", w.Calls.Calls[^1]);
    }
}
