using Platform.Json;

namespace Nubo.advertisement.Unity;

/// <summary>
/// A Unity Ads rewarded-video placement: a video that ran to its end is rewarded before it
/// finishes. Its finish texts are the interstitial's.
/// </summary>
public class AdvertUnityRewardedVideoController : AdvertUnityFullScreenController
{
    public new const string TAG = "UnityRewardController adver";

    public AdvertUnityRewardedVideoController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug, AdvertManager.ADTYPE_REWARDVIDEO, TAG)
    {
    }

    protected override void OnWatchedToTheEnd()
    {
        baseOnRewarded("AdvertUnityInterstitial Finished");
        baseOnFinish("AdvertUnityInterstitial Finished");
    }
}
