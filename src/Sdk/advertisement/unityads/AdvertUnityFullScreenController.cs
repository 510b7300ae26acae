using Platform.Ads.UnityAds;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.Unity;

/// <summary>
/// What Unity Ads' full-screen placements share. Unity Ads fetches its placements by itself, so a
/// load asks for nothing, unless the ad it holds has expired: then Unity Ads is asked for a fresh
/// one. The controller is one of Unity Ads' listeners and picks its own placement's events,
/// except errors, which every listener takes as its own. A show's start and finish are taken only
/// by the controller that asked for that show: after a remote configuration replaced the placement
/// table, the old table's controller of the same placement still listens, and would report every
/// show and reward a second time. A show that ran to its end is the kind's to handle.
/// </summary>
public abstract class AdvertUnityFullScreenController : AdvertBaseController, IUnityAdsListener
{
    protected AdvertUnityFullScreenController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug, int type, string controllerName)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = type;
        m_source = AdvertManager.ADSOURCE_UNITY;
        m_controllerName = controllerName;
        Networks.Unity.AddListener(this);
    }

    // Set while a show this controller asked for runs, until its finish.
    private bool _showAsked;

    /// <summary>
    /// Sends nothing while Unity Ads keeps the placement ready by itself. An ad older than
    /// "loadSecond" is another matter: Unity Ads would keep offering it, so the controller asks
    /// for a fresh one, and is loaded again when Unity Ads says the placement is ready.
    /// </summary>
    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        // A fetch already asked for (after an expired ad or a show) is answered by the ready event.
        bool fetching = m_state == STATE_LOADING;
        if (!fetching) m_state = STATE_LOADED;
        base.load(gameObject, listener);
        if (fetching || !HoldsExpiredAd) return true;
        m_state = STATE_LOADING;
        Networks.Unity.Load(ID ?? "");
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, m_controllerName, "placement " + ID + " expired, Unity Ads asked to load it again");
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && Networks.Unity.IsReady(ID ?? "");

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        _showAsked = true;
        Networks.Unity.Show(ID ?? "");
        // The ad is spent; Unity Ads fetches the placement again by itself and says when it is ready.
        HandedToNetwork(STATE_LOADING);
        return true;
    }

    public virtual void OnUnityAdsReady(string placementId) => OnFrameThread(() =>
    {
        if (IsOwn(placementId)) baseOnLoaded();
    });

    public virtual void OnUnityAdsDidError(string message) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, m_controllerName, message);
        baseOnError(message);
    });

    public virtual void OnUnityAdsDidStart(string placementId) => OnFrameThread(() =>
    {
        if (IsOwn(placementId) && _showAsked) baseOnShowed();
    });

    public virtual void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult) => OnFrameThread(() =>
    {
        if (!IsOwn(placementId) || !_showAsked) return;
        _showAsked = false;
        if (showResult == UnityShowResult.Skipped) baseOnFinish("AdvertUnityInterstitial Skipped");
        else if (showResult != UnityShowResult.Failed) OnWatchedToTheEnd();
        else baseOnError("AdvertUnityInterstitial Failed");
    });

    /// <summary>On the frame thread, when this placement's ad was shown to its end.</summary>
    protected abstract void OnWatchedToTheEnd();

    private bool IsOwn(string? placementId) => string.Equals(placementId, ID, StringComparison.Ordinal);
}
