using Platform.Ads.Admob;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.Admob;

/// <summary>
/// An AdMob rewarded video: each load makes a fresh rewarded ad (the previous one is dropped,
/// not destroyed, so a showing ad still reports its reward and close). The reward comes only
/// from the earned-reward event; every close finishes. Events reach the base handlers on the
/// frame thread.
/// </summary>
public class AdvertAdmobRewardedVideoController : AdvertBaseController
{
    public new const string TAG = "AdmobRewaredController";

    /// <summary>AdMob's published test unit for rewarded ads, requested in debug mode.</summary>
    public const string TEST_ADID = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>The rewarded ad of the last load; none before the first load.</summary>
    protected internal IAdmobRewardedAd? m_RewardedAd;

    public AdvertAdmobRewardedVideoController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_REWARDVIDEO;
        m_source = AdvertManager.ADSOURCE_ADMOB;
        m_controllerName = TAG;
        m_testid = TEST_ADID;
    }

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        var ad = Networks.Admob.CreateRewardedAd(ID ?? "");
        m_RewardedAd = ad;
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOAdAdmobRewardVideoController load with " + ID);
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.UserEarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        ad.Load(new AdmobAdRequest());
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && m_RewardedAd is { } ad && ad.IsLoaded();

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        m_RewardedAd!.Show();
        // AdMob plays a rewarded ad once: the next show needs the next load.
        HandedToNetwork();
        return true;
    }

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    /// <summary>Leaves the ad alone: a loaded rewarded ad stays loaded and can still be shown.</summary>
    public override bool close()
    {
        base.close();
        return true;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "RewardVideo onInteractionAdLoad");
        baseOnLoaded();
    });

    public void HandleRewardedAdFailedToLoad(object? sender, AdmobAdErrorEventArgs args)
    {
        string? message = args?.Message;
        OnFrameThread(() =>
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "RewardVideo onError message " + message);
            baseOnError(message);
        });
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdShow");
        baseOnShowed();
    });

    public void HandleRewardedAdFailedToShow(object? sender, AdmobAdErrorEventArgs args)
    {
        string? message = args?.Message;
        OnFrameThread(() =>
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Rewardvideo onErrorShow message " + message);
            baseOnError(message);
        });
    }

    /// <summary>The reward's kind and amount are not read: only its text form goes on.</summary>
    public void HandleUserEarnedReward(object? sender, AdmobReward reward)
    {
        string? text = reward?.ToString();
        OnFrameThread(() =>
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdReward");
            baseOnRewarded(text);
        });
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdClosed");
        baseOnFinish("AdClosed");
    });
}
