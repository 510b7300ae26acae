using System.Globalization;
using Nubo.Tests.Support;
using OutsideWorld.Ads.Settings;
using Platform.Ads;
using Platform.FrameLoop;

namespace Nubo.Tests.Advertisement;

/// <summary>
/// Ad positions through the facade, on the real adapters and the simulated networks, over more
/// than one ad: what a studio shipping the game meets in a long session. Each case is one that
/// once reported an ad ready and never showed it, or never served one at all.
/// </summary>
public class PositionsOverASessionTests
{
    private const string AdmobBanner = "ca-app-pub-1/banner";
    private const string AdmobInterstitial = "ca-app-pub-1/inter";

    /// <summary>Every network fills after 0.2 s (a network named in <paramref name="empty"/> never fills); short full-screen ads the stand-in viewer closes.</summary>
    private static string Networks(params string[] empty)
    {
        string Fill(string network) => empty.Contains(network) ? "0" : "1";
        return $$"""
            {
              "seed": 5,
              "Admob": { "fillRate": {{Fill("Admob")}}, "loadSeconds": 0.2, "initSeconds": 0.1, "closeButtonSeconds": 0.5, "videoSeconds": 1 },
              "TopOn": { "fillRate": {{Fill("TopOn")}}, "loadSeconds": 0.2, "closeButtonSeconds": 0.5, "videoSeconds": 1 },
              "Unity": { "fillRate": {{Fill("Unity")}}, "loadSeconds": 0.2, "initSeconds": 0.1, "closeButtonSeconds": 0.5, "videoSeconds": 1,
                         "units": { "video": {}, "rewardedVideo": { "format": "rewardedVideo" } } }
            }
            """;
    }

    /// <summary>A launch with the SDK started on <paramref name="adcfg"/> and no pacing limits.</summary>
    private static SdkTestEngine Launch(string adcfg, string adsim)
    {
        var t = new SdkTestEngine(withDataFolder: true);
        File.WriteAllText(Path.Combine(t.StreamingFolder, "adcfg.json"), adcfg);
        File.WriteAllText(Path.Combine(t.StreamingFolder, "gbcfg.json"), """{"appname":"Cube Knockout","appdesc":"d","channel":"test","debug":false,"uselocal":false}""");
        t.World.UseAdSettings(AdSimSettings.Parse(adsim));
        Assert.True(NUBOManager.init());
        t.Frames.RunSeconds(0.5); // the networks start
        return t;
    }

    /// <summary>The overlays along a screen edge: the banners on screen.</summary>
    private static IEnumerable<IScreenOverlay> Banners(Engine engine) => engine.Overlays.Where(o => !o.IsClosed && o.EdgeStrip(engine.Canvas) is not null);

    /// <summary>The banner units the networks have on screen.</summary>
    private static IEnumerable<string> ShownBanners(Engine engine) =>
        engine.Ads.Networks.SelectMany(n => n.Units()).Where(u => u.Format == AdFormat.Banner && u.State == AdUnitState.Showing).Select(u => u.UnitId);

    private static int Shows(Engine engine, string network, string unit) =>
        engine.Ads.Inspect(network).Units().Where(u => u.UnitId == unit).Sum(u => u.Shows);

    private static int Lines(SdkTestEngine t, string text) => t.SdkLines.Count(l => l.Line.Contains(text, StringComparison.Ordinal));

    public static TheoryData<string, string[], string> BannerPositions => new()
    {
        // the position's networks, the ones that do not fill, whose banner is up
        { "Admob alone", [], AdmobBanner },
        { "TopOn first", [], "topon-banner" },
        { "TopOn first, without fill", ["TopOn"], AdmobBanner },
    };

    /// <summary>
    /// An AdMob banner used to count as loaded before it ever was, so the level start's
    /// "load if not loaded" loaded nothing and no banner ever showed. Now the first ask loads
    /// it, and a position shows one banner: the first of its list that fills.
    /// </summary>
    [Theory]
    [MemberData(nameof(BannerPositions))]
    public void ABannerPosition_AskedToLoadIfNotLoaded_LoadsItsBanner_AndShowsOneBanner(string what, string[] empty, string shown)
    {
        string ads = what == "Admob alone"
            ? AdConfig.Ad("Admob", AdmobBanner)
            : AdConfig.Ad("TopOn", "topon-banner") + "," + AdConfig.Ad("Admob", AdmobBanner);
        using var t = Launch(AdConfig.With(AdConfig.Place("banner_position", "Banner", ads)), Networks(empty));

        Assert.False(NUBOManager.loadAdvertmentIfNot("banner_position", null, null));
        t.Frames.RunSeconds(1);

        var banner = Assert.Single(Banners(t.Engine));
        Assert.True(shown == Assert.Single(ShownBanners(t.Engine)), what);
        Assert.True(NUBOManager.loadAdvertmentIfNot("banner_position", null, null)); // the next level start: still up
        t.Frames.RunSeconds(1);
        Assert.Same(banner, Assert.Single(Banners(t.Engine)));
        Assert.Equal(1, Lines(t, "isLoadAdvertment placement banner_position return False"));
    }

    /// <summary>A TopOn banner closed (the back key to the selection screen) used to stay loaded, so it never came back.</summary>
    [Fact]
    public void ATopOnBannerClosed_ComesBackAtTheNextLoadIfNotLoaded()
    {
        using var t = Launch(AdConfig.With(AdConfig.Place("banner_position", "Banner", AdConfig.Ad("TopOn", "topon-banner"))), Networks());
        NUBOManager.loadAdvertmentIfNot("banner_position", null, null);
        t.Frames.RunSeconds(1);
        Assert.Single(Banners(t.Engine));

        NUBOManager.closeAdvertment("banner_position");
        t.Frames.Run(2);
        Assert.Empty(Banners(t.Engine));

        Assert.False(NUBOManager.loadAdvertmentIfNot("banner_position", null, null));
        t.Frames.RunSeconds(1);
        Assert.Single(Banners(t.Engine));
    }

    /// <summary>
    /// TopOn calls back one listener per kind. A second TopOn interstitial position, built after
    /// the level-end one, used to take its callbacks: the level-end controller stayed loading for
    /// ever, and with AdMob out of fill the interstitial fell through to Unity instead of TopOn.
    /// </summary>
    [Fact]
    public void WithAdmobOutOfFill_TheLevelEndInterstitialFallsThroughToTopOn_ThoughASecondTopOnPositionWasBuiltLater()
    {
        string config = AdConfig.With(
            AdConfig.Place("levelend_it", "Interstitial",
                AdConfig.Ad("Admob", AdmobInterstitial) + "," + AdConfig.Ad("TopOn", "topon-levelend") + "," + AdConfig.Ad("Unity", "video")),
            AdConfig.Place("setupinterstitial_position", "Interstitial", AdConfig.Ad("TopOn", "topon-setup")));
        using var t = Launch(config, Networks("Admob"));

        NUBOManager.loadAdvertment("levelend_it", null, null);
        t.Frames.RunSeconds(1);
        var levelEnd = AdWorld.Placement("levelend_it");
        var setup = AdWorld.Placement("setupinterstitial_position");
        Assert.Equal(Nubo.advertisement.AdvertBaseController.STATE_LOADED, levelEnd.m_controllerList[1].m_state);
        Assert.Equal(Nubo.advertisement.AdvertBaseController.STATE_IDLE, setup.m_controllerList[0].m_state); // never asked, never loaded

        Assert.True(NUBOManager.showOrLoadAdvertment("levelend_it", null, null));
        t.Frames.RunSeconds(3);

        Assert.Equal((1, 0), (Shows(t.Engine, "TopOn", "topon-levelend"), Shows(t.Engine, "Unity", "video")));
    }

    /// <summary>
    /// The mediation debugger's rows say "loaded" only for a unit whose ad its network holds:
    /// before, the setup position's TopOn interstitial read "loaded" for a unit nobody had asked
    /// for, and shown ads read "loaded" after the network had spent them.
    /// </summary>
    [Fact]
    public void TheDebuggersRows_SayLoadedOnlyForAdsTheNetworksHold()
    {
        string config = AdConfig.With(
            AdConfig.Place("banner_position", "Banner", AdConfig.Ad("TopOn", "topon-banner") + "," + AdConfig.Ad("Admob", AdmobBanner)),
            AdConfig.Place("levelend_it", "Interstitial",
                AdConfig.Ad("Admob", AdmobInterstitial) + "," + AdConfig.Ad("TopOn", "topon-levelend") + "," + AdConfig.Ad("Unity", "video", loadSecond: 30)),
            AdConfig.Place("setupinterstitial_position", "Interstitial", AdConfig.Ad("TopOn", "topon-setup")));
        using var t = Launch(config, Networks());
        var moments = new List<string>();
        void Check(string moment)
        {
            var held = t.Engine.Ads.Networks.SelectMany(n => n.Units().Select(u => (n.Name, u.UnitId, u.State))).ToList();
            foreach (var placement in Nubo.debug.MediationModel.Placements(t.Engine))
                foreach (var row in placement.Controllers.Where(c => c.Standing == Nubo.debug.ControllerStanding.Loaded))
                {
                    bool holds = held.Any(u => u.Name == row.Network && u.UnitId == row.UnitId && u.State is AdUnitState.Loaded or AdUnitState.Showing);
                    if (!holds) moments.Add($"{moment}: {placement.Position} {row.Network} {row.UnitId} reads loaded");
                }
        }

        NUBOManager.loadAdvertmentIfNot("banner_position", null, null);
        NUBOManager.loadAdvertment("levelend_it", null, null);
        t.Frames.RunSeconds(1);
        Check("after the loads");
        NUBOManager.showAdvertment("levelend_it", null, null);
        t.Frames.Run(2);
        Check("with the interstitial up");
        t.Frames.RunSeconds(3);
        Check("after it closed");
        NUBOManager.closeAdvertment("banner_position");
        t.Frames.Run(2);
        Check("after the banner closed");
        t.Frames.RunSeconds(31);
        Check("after Unity's ad expired");

        Assert.Empty(moments);
        var setup = Assert.Single(Nubo.debug.MediationModel.Placements(t.Engine), p => p.Position == "setupinterstitial_position");
        Assert.Equal(Nubo.debug.ControllerStanding.Idle, Assert.Single(setup.Controllers).Standing);
    }

    public static TheoryData<string, string, string> ShownOnce => new()
    {
        { "TopOn", "Interstitial", "topon-unit" },
        { "TopOn", "RewardVideo", "topon-unit" },
        { "Admob", "Interstitial", AdmobInterstitial },
    };

    /// <summary>
    /// With "showTimes" 0 a TopOn ad stayed loaded after its show: the next level end said it had
    /// shown an ad ("iner_trigger", cooling, the countdown) that never appeared. Every ad a level
    /// end says it showed is one the network put on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShownOnce))]
    public void LevelEndsWithShowTimes0_ReportAShowOnlyForAnAdTheNetworkShowed(string network, string type, string unit)
    {
        using var t = Launch(AdConfig.With(AdConfig.Place("levelend_it", type, AdConfig.Ad(network, unit))), Networks());
        var triggers = new List<bool>();
        for (int level = 1; level <= 4; level++)
        {
            string name = level.ToString(CultureInfo.InvariantCulture);
            NUBOManager.levelStart(null, name, level, "0");
            t.Frames.RunSeconds(2);
            int before = t.Host.Events.Count(e => e.Name == "iner_trigger");
            NUBOManager.levelSuccess(null, name, level, null, "0", true);
            triggers.Add(t.Host.Events.Count(e => e.Name == "iner_trigger") > before);
            t.Frames.RunSeconds(3); // the ad shows and closes
        }

        Assert.Equal(triggers.Count(x => x), Shows(t.Engine, network, unit));
        Assert.True(triggers[0], "the first level end shows");
        Assert.Empty(t.Engine.Overlays);
    }

    /// <summary>
    /// An expired Unity ad that was never shown used to stay expired for the rest of the session:
    /// Unity Ads had no reason to say again that the placement was ready. It asks for a fresh one.
    /// </summary>
    [Fact]
    public void AUnityAdOlderThanLoadSecond_IsFetchedAfresh_AndTheLevelEndShowsIt()
    {
        using var t = Launch(AdConfig.With(AdConfig.Place("levelend_it", "Interstitial", AdConfig.Ad("Unity", "video", loadSecond: 60))), Networks());
        Assert.True(NUBOManager.isLoadAdvertment("levelend_it"));

        t.Frames.RunSeconds(61);
        Assert.False(NUBOManager.isLoadAdvertment("levelend_it"));
        t.Frames.RunSeconds(1);

        Assert.True(NUBOManager.isLoadAdvertment("levelend_it"));
        Assert.True(NUBOManager.showAdvertment("levelend_it", null, null));
        t.Frames.RunSeconds(3);
        Assert.Equal(1, Shows(t.Engine, "Unity", "video"));
    }

    /// <summary>A full-screen ad asked to show while another is up (or on its way up in the same frame) is refused with one line, never stacked.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullScreenAdAskedWhileAnotherIsUp_IsRefusedWithOneLine(bool sameFrame)
    {
        string config = AdConfig.With(
            AdConfig.Place("gethint_rv", "RewardVideo", AdConfig.Ad("Admob", "ca-app-pub-1/reward")),
            AdConfig.Place("levelend_it", "Interstitial", AdConfig.Ad("TopOn", "topon-unit")));
        using var t = Launch(config, Networks());
        NUBOManager.loadAdvertment("gethint_rv", null, null);
        NUBOManager.loadAdvertment("levelend_it", null, null);
        t.Frames.RunSeconds(1);

        Assert.True(NUBOManager.showAdvertment("gethint_rv", null, null));
        if (!sameFrame) t.Frames.Run(2);
        Assert.False(NUBOManager.showAdvertment("levelend_it", null, null));
        t.Frames.Run(2);

        Assert.Single(t.Engine.Overlays, o => o.PausesGame);
        Assert.Equal(1, Lines(t, "AdvertPlacement show refused, a full-screen ad is on screen"));
        t.Frames.RunSeconds(3);
        Assert.True(NUBOManager.showAdvertment("levelend_it", null, null)); // once the first has gone
    }
}
