using Platform.Ads.UnityAds;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.Unity;

/// <summary>
/// A Unity Ads rewarded-video placement. Like the interstitial it asks for nothing on load and
/// picks its own placement's events from Unity Ads' listener calls; a video that ran to its end
/// is rewarded before it finishes. Its finish texts are the interstitial's.
/// </summary>
public class AdvertUnityRewardedVideoController : AdvertBaseController, IUnityAdsListener
{
    public new const string TAG = "UnityRewardController adver";

    public AdvertUnityRewardedVideoController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_REWARDVIDEO;
        m_source = AdvertManager.ADSOURCE_UNITY;
        m_controllerName = TAG;
        AdNetworkClients.Unity.AddListener(this);
    }

    /// <summary>Sends nothing: readiness comes from Unity Ads alone.</summary>
    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        m_state = STATE_LOADED;
        base.load(gameObject, listener);
        return true;
    }

    public override bool Loaded => base.Loaded && AdNetworkClients.Unity.IsReady(ID ?? "");

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        AdNetworkClients.Unity.Show(ID ?? "");
        return true;
    }

    public virtual void OnUnityAdsReady(string placementId) => FrameThread.Run(() =>
    {
        if (IsOwn(placementId)) baseOnLoaded();
    });

    public virtual void OnUnityAdsDidError(string message) => FrameThread.Run(() =>
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, message);
        baseOnError(message);
    });

    public virtual void OnUnityAdsDidStart(string placementId) => FrameThread.Run(() =>
    {
        if (IsOwn(placementId)) baseOnShowed();
    });

    public virtual void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult) => FrameThread.Run(() =>
    {
        if (!IsOwn(placementId)) return;
        if (showResult == UnityShowResult.Skipped)
        {
            baseOnFinish("AdvertUnityInterstitial Skipped");
        }
        else if (showResult != UnityShowResult.Failed)
        {
            baseOnRewarded("AdvertUnityInterstitial Finished");
            baseOnFinish("AdvertUnityInterstitial Finished");
        }
        else
        {
            baseOnError("AdvertUnityInterstitial Failed");
        }
    });

    private bool IsOwn(string? placementId) => string.Equals(placementId, ID, StringComparison.Ordinal);
}
