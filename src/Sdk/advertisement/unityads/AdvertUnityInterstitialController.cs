using Platform.Json;

namespace Nubo.advertisement.Unity;

/// <summary>
/// A Unity Ads interstitial placement (also for full-video positions, still reporting the
/// interstitial type).
/// </summary>
public class AdvertUnityInterstitialController : AdvertUnityFullScreenController
{
    public new const string TAG = "UnityIntersController adver";

    public AdvertUnityInterstitialController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug, AdvertManager.ADTYPE_INTERSTITIAL, TAG)
    {
    }

    protected override void OnWatchedToTheEnd() => baseOnFinish("AdvertUnityInterstitial Finished");
}
