using Platform.Ads.UnityAds;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.Unity;

/// <summary>
/// A Unity Ads banner at the top centre. Its events come through the option records it hands
/// over with every load and show; a banner click reaches no handler.
/// </summary>
public class AdvertUnityBannerController : AdvertBaseController
{
    public new const string TAG = "UnityBannerController adver";

    /// <summary>Passed with every banner show: shown and hidden callbacks, no click callback.</summary>
    protected internal readonly UnityBannerShowOptions m_options;

    /// <summary>Passed with every banner load: loaded and error callbacks.</summary>
    protected internal readonly UnityBannerLoadOptions m_loadOptions;

    public AdvertUnityBannerController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_BANNER;
        m_source = AdvertManager.ADSOURCE_UNITY;
        m_controllerName = TAG;
        m_options = new UnityBannerShowOptions { ShowCallback = OnUnityAdsDidStart, HideCallback = OnUnityAdsDidFinish };
        m_loadOptions = new UnityBannerLoadOptions { LoadCallback = OnUnityAdsReady, ErrorCallback = OnUnityAdsDidError };
    }

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        // The app has one banner position: every load moves it back to the top centre.
        var banner = Networks.Unity.Banner;
        banner.SetPosition(UnityBannerPosition.TopCenter);
        banner.Load(ID ?? "", m_loadOptions);
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && Networks.Unity.IsReady(ID ?? "");

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "AdvertUnityBanner Show called");
        Networks.Unity.Banner.Show(ID ?? "", m_options);
        return true;
    }

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    /// <summary>Hides and destroys the banner: nothing is loaded until the next load completes.</summary>
    public override bool close()
    {
        base.close();
        Networks.Unity.Banner.Hide(destroy: true);
        if (m_state == STATE_LOADED) m_state = STATE_IDLE;
        return true;
    }

    public void OnUnityAdsDidError(string message) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, message);
        baseOnError(message);
    });

    public void OnUnityAdsReady() => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "AdvertUnityBanner On Ready");
        baseOnLoaded();
    });

    public void OnUnityAdsDidStart() => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "AdvertUnityBanner On Start");
        baseOnShowed();
    });

    /// <summary>The finish text reads "AdverUnityBanner", unlike the log line.</summary>
    public void OnUnityAdsDidFinish() => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "AdvertUnityBanner On Finish");
        baseOnFinish("AdverUnityBanner On Finish");
    });
}
