using Platform.Ads.Admob;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.Admob;

/// <summary>
/// An AdMob banner: each load makes a fresh banner view at the bottom edge, which shows itself
/// when its ad arrives; it counts as loaded from then until it is closed. The view's events
/// reach the base handlers on the frame thread.
/// </summary>
public class AdvertAdmobBannerController : AdvertBaseController
{
    public new const string TAG = "AdmobBannerController";

    /// <summary>AdMob's published test unit for banners, requested in debug mode.</summary>
    public const string TEST_ADID = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>The banner view of the last load; none before the first load and after <see cref="close"/>.</summary>
    protected internal IAdmobBannerView? m_BannerAd;

    public AdvertAdmobBannerController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_BANNER;
        m_source = AdvertManager.ADSOURCE_ADMOB;
        m_controllerName = TAG;
        m_testid = TEST_ADID;
    }

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        // The visible banner goes before the next is asked for: none is on screen until it loads.
        m_BannerAd?.Destroy();
        var view = Networks.Admob.CreateBannerView(ID ?? "", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom);
        m_BannerAd = view;
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOAdAdmobBannerController show with " + ID);
        view.Loaded += HandleOnAdLoaded;
        view.FailedToLoad += HandleOnAdFailedToLoad;
        view.Opening += HandleOnAdOpened;
        view.Closed += HandleOnAdClosed;
        view.LeavingApplication += HandleOnAdLeavingApplication;
        view.Load(new AdmobAdRequest());
        baseOnRequest();
        return true;
    }

    /// <summary>
    /// True once a load of the current banner view has completed, while the view lives: before
    /// that nothing is on screen, and a position asking whether its banner is loaded must hear
    /// no, so that it loads one.
    /// </summary>
    public override bool Loaded => base.Loaded && m_BannerAd is not null && m_state == STATE_LOADED;

    /// <summary>Asks AdMob for nothing: the view went on screen by itself when it loaded.</summary>
    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener) => base.show(gameObject, listener);

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    /// <summary>Destroys the banner view: nothing is loaded until the next load completes.</summary>
    public override bool close()
    {
        base.close();
        if (m_BannerAd is { } view)
        {
            view.Destroy();
            m_BannerAd = null;
            if (m_state == STATE_LOADED) m_state = STATE_IDLE;
        }
        return true;
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => OnFrameThread(baseOnLoaded);

    public void HandleOnAdFailedToLoad(object? sender, AdmobAdErrorEventArgs args)
    {
        string error = "errcode " + args?.Message;
        OnFrameThread(() =>
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Banner onAdFailed message " + error);
            baseOnError(error);
        });
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => OnFrameThread(baseOnShowed);

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        string? info = args?.ToString();
        OnFrameThread(() => baseOnFinish(info));
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Banner HandleOnAdLeavingApplication message");
        baseOnClicked();
    });
}
