/*
 * Connects one ad position to TopOn's interstitial calls: loads and shows go straight out to the
 * network, while the answers come back through the engine's shared router, which picks controllers
 * by unit ID. Each request is therefore entered in the router before TopOn is called. Callback
 * bodies run through OnFrameThread and most pass their result to a base handler. The two
 * directions meet in m_state: load sets STATE_LOADING, and Loaded needs STATE_LOADED.
 */
using Platform.Ads.TopOn;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.TopOn;

/// <summary>
/// A TopOn interstitial (also for full-video positions, still reporting the interstitial type).
/// TopOn's interstitial callbacks reach it through the engine's <see cref="TopOnCallbackRouter"/>:
/// those of its own unit only. TopOn shows a loaded ad once, so after a show the controller is not
/// loaded until its next load completes. Failures to show or play are only logged.
/// </summary>
public class AdvertTopOnInterstitialController : AdvertBaseController, ITopOnInterstitialListener
{
    public new const string TAG = "TopOnIntersController adver";

    public AdvertTopOnInterstitialController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_INTERSTITIAL;
        m_source = AdvertManager.ADSOURCE_TOPON;
        m_controllerName = TAG;
        // Interstitial controllers of one engine register the same router, so building a second
        // one does not cut off the first. Router reads m_sdk, which must be available once the
        // base constructor returns.
        Networks.TopOn.Interstitial.SetListener(Router);
    }

    private TopOnCallbackRouter Router => m_sdk.TopOnRouter;

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        // base.load has already run with the new gameObject and listener; a pending request is
        // then left to finish, and true is returned without asking TopOn again.
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        // Must come before Load: the router gives a load's answer only to controllers already
        // waiting, and drops it if there are none. Both calls use the same ID text so that the
        // units match.
        Router.Asked(this, ID ?? "");
        Networks.TopOn.Interstitial.Load(ID ?? "", new Dictionary<string, object>());
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOTopOnInterstitialController load with " + ID);
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && m_state == STATE_LOADED;

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        // Show callbacks go to the controller last entered here for the unit, so this precedes
        // Show. If A and B both heard unit u1 fill and A shows it, the router calls LoseLoadedAd
        // on B.
        Router.Showing(this, ID ?? "");
        Networks.TopOn.Interstitial.Show(ID ?? "");
        // TopOn shows a loaded ad once: it is not loaded again until a new load completes.
        HandedToNetwork();
        return true;
    }

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    /// <summary>
    /// Sends nothing to TopOn, unlike the banner's close, which removes the ad.
    /// </summary>
    public override bool close()
    {
        base.close();
        return true;
    }

    public virtual void onInterstitialAdLoad(string unitId) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onInteractionAdLoad " + unitId);
        baseOnLoaded();
    });

    /// <summary>
    /// Only the message reaches the log and the base; the code is not passed on.
    /// </summary>
    public virtual void onInterstitialAdLoadFail(string unitId, string code, string message) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Interstitial onError message " + message);
        baseOnError(message);
    });

    public virtual void onInterstitialAdShow(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onAdShow " + unitId);
        baseOnShowed();
    });

    public virtual void onInterstitialAdFailedToShow(string unitId) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Developer callback onInterstitialAdFailedToShow :" + unitId));

    public virtual void onInterstitialAdClose(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onAdClosed " + unitId);
        baseOnFinish("AdClosed");
    });

    public virtual void onInterstitialAdClick(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Interstitial onAdLeftApplication " + unitId);
        baseOnClicked();
    });

    /// <summary>
    /// Playback start and end only write a line; the finish is reported from onInterstitialAdClose.
    /// </summary>
    public virtual void onInterstitialAdStartPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Developer callback onInterstitialAdStartPlayingVideo :" + unitId));

    public virtual void onInterstitialAdEndPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Developer callback onInterstitialAdEndPlayingVideo :" + unitId));

    public virtual void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Developer callback onInterstitialAdFailedToPlayVideo :" + unitId + "--code:" + code + "--msg:" + message));
}
