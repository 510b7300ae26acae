namespace Platform.Ads.UnityAds;

/// <summary>What Unity Ads tells every listener, about any placement.</summary>
public interface IUnityAdsListener
{
    /// <summary>The placement has an ad to show.</summary>
    void OnUnityAdsReady(string placementId);

    /// <summary>Something went wrong: initialization, or a show.</summary>
    void OnUnityAdsDidError(string message);

    /// <summary>The placement's ad appeared.</summary>
    void OnUnityAdsDidStart(string placementId);

    /// <summary>A show of the placement ended, with its result.</summary>
    void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult);
}
