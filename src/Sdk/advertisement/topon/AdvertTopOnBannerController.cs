using Platform.Ads.TopOn;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.TopOn;

/// <summary>
/// A TopOn banner, as wide as the screen and 100 pixels high, shown at the edge its entry's
/// "bannerPosition" names as soon as it has loaded. TopOn's banner callbacks reach it through the
/// engine's <see cref="TopOnCallbackRouter"/>: those of its own unit only. A banner taken off the
/// screen (closed by the game, or by the player's close button) is no longer loaded, so the next
/// load brings it back.
/// </summary>
public class AdvertTopOnBannerController : AdvertBaseController, ITopOnBannerListener
{
    public new const string TAG = "TopOnBannerController adver";

    public const string CFG_TAG_BANNERPOSITION = "bannerPosition";
    public const string CFG_TAG_BP_TOPCENTER = "TopCenter";
    public const string CFG_TAG_BP_BOTTOMCENTER = "BottomCenter";

    /// <summary>The banner's height in pixels; its width is the screen's.</summary>
    public const int BANNER_HEIGHT_PIXELS = 100;

    public AdvertTopOnBannerController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_BANNER;
        m_source = AdvertManager.ADSOURCE_TOPON;
        m_controllerName = TAG;
        Networks.TopOn.Banner.SetListener(Router);
    }

    private TopOnCallbackRouter Router => m_sdk.TopOnRouter;

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        var extras = new Dictionary<string, object>
        {
            [TopOnExtras.BannerSize] = new TopOnBannerSize(m_sdk.Engine.ScreenWidth, BANNER_HEIGHT_PIXELS, InPixels: true),
        };
        Router.Asked(this, ID ?? "");
        Networks.TopOn.Banner.Load(ID ?? "", extras);
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOTopOnBannerController load with " + ID);
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && m_state == STATE_LOADED;

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        Router.Showing(this, ID ?? "");
        Networks.TopOn.Banner.Show(ID ?? "", Position);
        return true;
    }

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    /// <summary>TopOn drops the removed banner: nothing is loaded until the next load completes.</summary>
    public override bool close()
    {
        base.close();
        Networks.TopOn.Banner.Remove(ID ?? "");
        if (m_state == STATE_LOADED) m_state = STATE_IDLE;
        return true;
    }

    /// <summary>Shown at once, after <c>baseOnLoaded</c> (which has already shown it after a load-and-show).</summary>
    public virtual void onAdLoad(string unitId) => OnFrameThread(() =>
    {
        baseOnLoaded();
        show(m_gameObject, m_listener);
    });

    public virtual void onAdLoadFail(string unitId, string code, string message) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Banner onAdFailed message " + message);
        baseOnError(message);
    });

    /// <summary>Only a line: the banner reports no show to the base.</summary>
    public virtual void onAdImpress(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Developer callback onAdImpress :" + unitId));

    public virtual void onAdClick(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Banner HandleOnAdLeavingApplication message");
        baseOnClicked();
    });

    public virtual void onAdAutoRefresh(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Developer callback onAdAutoRefresh :" + unitId));

    public virtual void onAdAutoRefreshFail(string unitId, string code, string message) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Developer callback onAdAutoRefreshFail : " + unitId + "--code:" + code + "--msg:" + message));

    public virtual void onAdClose(string unitId) => OnFrameThread(() => baseOnFinish("onAdClose"));

    /// <summary>The player closed the banner and TopOn dropped it: the next load brings one back.</summary>
    public virtual void onAdCloseButtonTapped(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        if (m_state == STATE_LOADED) m_state = STATE_IDLE;
        baseOnFinish("onAdCloseButtonTapped");
    });

    // Exactly "TopCenter" puts it at the top; any other value, or none, at the bottom.
    private TopOnBannerPosition Position =>
        m_cfgObj.Has(CFG_TAG_BANNERPOSITION) && m_cfgObj.MemberText(CFG_TAG_BANNERPOSITION) == CFG_TAG_BP_TOPCENTER
            ? TopOnBannerPosition.Top
            : TopOnBannerPosition.Bottom;
}
