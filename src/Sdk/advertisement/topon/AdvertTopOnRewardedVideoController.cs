/*
 * Drives a rewarded video through TopOn, with the engine's router as the return path. A load
 * enters this controller as waiting for its unit, and the answer comes back to baseOnLoaded or
 * baseOnError. A show enters it as the unit's shower, which is what directs the start, reward,
 * click and close callbacks here. Handlers do their work inside OnFrameThread. Reward and close
 * arrive as separate callbacks, and neither handler checks for the other.
 */
using System.Globalization;
using Platform.Ads.TopOn;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement.TopOn;

/// <summary>
/// A TopOn rewarded video. TopOn's rewarded-video callbacks reach it through the engine's
/// <see cref="TopOnCallbackRouter"/>: those of its own unit only. A shown video is spent: the
/// controller is not loaded until its next load completes. The reward comes only from
/// <see cref="onReward"/>; every close finishes, whatever it says of the reward.
/// </summary>
public class AdvertTopOnRewardedVideoController : AdvertBaseController, ITopOnRewardedVideoListener
{
    public new const string TAG = "TopOnRewaredController adver";

    public AdvertTopOnRewardedVideoController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_REWARDVIDEO;
        m_source = AdvertManager.ADSOURCE_TOPON;
        m_controllerName = TAG;
        // The listener is the shared router, not this object: TopOn calls one listener per ad
        // kind, so registering the controller itself would leave the other rewarded controllers
        // without callbacks.
        Networks.TopOn.RewardedVideo.SetListener(Router);
    }

    private TopOnCallbackRouter Router => m_sdk.TopOnRouter;

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        // Set before the request goes out, so another load during the wait stops at the check
        // above instead of asking TopOn twice.
        m_state = STATE_LOADING;
        Router.Asked(this, ID ?? "");
        Networks.TopOn.RewardedVideo.Load(ID ?? "", new Dictionary<string, object>());
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOTopOnRewardVideoController load with " + ID);
        baseOnRequest();
        return true;
    }

    /// <summary>
    /// Each read writes a log line with the unit and the numeric state, so polling this property
    /// fills the log. The result needs both base.Loaded and STATE_LOADED.
    /// </summary>
    public override bool Loaded
    {
        get
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOTopOnRewardVideoController ID " + ID + " isLoaded called state "
                + m_state.ToString(CultureInfo.InvariantCulture));
            return base.Loaded && m_state == STATE_LOADED;
        }
    }

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        // A refusal by the base returns before the router is touched, so whichever controller last
        // showed the unit keeps receiving its callbacks.
        if (!base.show(gameObject, listener)) return false;
        // Entered before Show so that a callback arriving at once finds its controller; other
        // controllers holding the same unit's ad lose it here.
        Router.Showing(this, ID ?? "");
        Networks.TopOn.RewardedVideo.Show(ID ?? "");
        // TopOn shows a loaded ad once: it is not loaded again until a new load completes.
        HandedToNetwork();
        return true;
    }

    public override bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener) => base.loadAndShow(gameObject, listener);

    public override bool close()
    {
        base.close();
        return true;
    }

    public virtual void onRewardedVideoAdLoaded(string unitId) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "RewardVideo onInteractionAdLoad " + unitId);
        baseOnLoaded();
    });

    public virtual void onRewardedVideoAdLoadFail(string unitId, string code, string message) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "RewardVideo onError message " + message);
        baseOnError(message);
    });

    public virtual void onRewardedVideoAdPlayStart(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdShow " + unitId);
        baseOnShowed();
    });

    /// <summary>
    /// The end of playback is not the finish: only a line is written, and baseOnFinish waits for
    /// onRewardedVideoAdPlayClosed.
    /// </summary>
    public virtual void onRewardedVideoAdPlayEnd(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Developer onRewardedVideoAdPlayEnd------ " + unitId));

    /// <summary>
    /// Takes the same baseOnError path as a failed load, whereas the interstitial's play failure is
    /// only logged. The code is not passed on.
    /// </summary>
    public virtual void onRewardedVideoAdPlayFail(string unitId, string code, string message) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Rewardvideo onErrorShow message " + message);
        baseOnError(message);
    });

    /// <summary>Finishes whether or not the reward was granted: <paramref name="isReward"/> is not read.</summary>
    public virtual void onRewardedVideoAdPlayClosed(string unitId, bool isReward, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdClosed " + unitId);
        baseOnFinish("onRewardedVideoAdPlayClosed");
    });

    public virtual void onRewardedVideoAdPlayClicked(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdClicked " + unitId);
        baseOnClicked();
    });

    /// <summary>
    /// The base receives the fixed text "onReward"; nothing from callbackInfo is passed on with it.
    /// </summary>
    public virtual void onReward(string unitId, TopOnCallbackInfo callbackInfo) => OnFrameThread(() =>
    {
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Rewardvideo onAdReward " + unitId);
        baseOnRewarded("onReward");
    });
}
