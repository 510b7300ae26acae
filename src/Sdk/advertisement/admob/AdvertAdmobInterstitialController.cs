using Platform.Ads.Admob;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.Admob;

/// <summary>
/// An AdMob interstitial (also for full-video positions, still reporting the interstitial type):
/// each load makes a fresh interstitial; it counts as loaded while AdMob holds its ad. The
/// events reach the base handlers on the frame thread.
/// </summary>
public class AdvertAdmobInterstitialController : AdvertBaseController
{
    public new const string TAG = "AdmobIntersController";

    /// <summary>AdMob's published test unit for interstitials, requested in debug mode.</summary>
    public const string TEST_ADID = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>The interstitial of the last load; none before the first load.</summary>
    protected internal IAdmobInterstitial? m_InterstitialAd;

    // The interstitial last asked to show, until its closed event. A reload while it is on screen
    // (the show-count rule reloads as soon as it opens) must not destroy it under the player: it
    // is destroyed once it has closed, and its closed event still finishes the showing.
    private IAdmobInterstitial? m_onScreenAd;

    public AdvertAdmobInterstitialController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_INTERSTITIAL;
        m_source = AdvertManager.ADSOURCE_ADMOB;
        m_controllerName = TAG;
        m_testid = TEST_ADID;
    }

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        if (m_InterstitialAd is { } previous && !ReferenceEquals(previous, m_onScreenAd)) previous.Destroy();
        var ad = Networks.Admob.CreateInterstitial(ID ?? "");
        m_InterstitialAd = ad;
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOAdAdmobInterstitialController load with " + ID);
        ad.Loaded += HandleOnAdLoaded;
        ad.FailedToLoad += HandleOnAdFailedToLoad;
        ad.Opening += HandleOnAdOpened;
        ad.Closed += HandleOnAdClosed;
        ad.LeavingApplication += HandleOnAdLeavingApplication;
        ad.Load(new AdmobAdRequest());
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && m_InterstitialAd is { } ad && ad.IsLoaded();

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        var ad = m_InterstitialAd!;
        m_onScreenAd = ad;
        ad.Show();
        // AdMob shows an interstitial once: the next show needs the next load.
        HandedToNetwork();
        return true;
    }

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    /// <summary>Leaves the ad alone: a loaded interstitial stays loaded and can still be shown.</summary>
    public override bool close()
    {
        base.close();
        return true;
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onInteractionAdLoad");
        baseOnLoaded();
    });

    public void HandleOnAdFailedToLoad(object? sender, AdmobAdErrorEventArgs args)
    {
        string? message = args?.Message;
        OnFrameThread(() =>
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Interstitial onError message " + message);
            baseOnError(message);
        });
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onAdShow");
        baseOnShowed();
    });

    public void HandleOnAdClosed(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onAdClosed");
        baseOnFinish("AdClosed");
        RetireClosedAd();
    });

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onAdLeftApplication");
        baseOnClicked();
    });

    // The closed ad is done; one that a reload has already replaced is destroyed now.
    private void RetireClosedAd()
    {
        var closed = m_onScreenAd;
        m_onScreenAd = null;
        if (closed is not null && !ReferenceEquals(closed, m_InterstitialAd)) closed.Destroy();
    }
}
