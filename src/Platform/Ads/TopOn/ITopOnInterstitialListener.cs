namespace Platform.Ads.TopOn;

/// <summary>What TopOn tells the app about its interstitials. Every call names the unit it is about.</summary>
public interface ITopOnInterstitialListener
{
    void onInterstitialAdLoad(string unitId);

    void onInterstitialAdLoadFail(string unitId, string code, string message);

    void onInterstitialAdShow(string unitId, TopOnCallbackInfo callbackInfo);

    /// <summary>A show found no loaded ad, or the ad could not be shown.</summary>
    void onInterstitialAdFailedToShow(string unitId);

    void onInterstitialAdClose(string unitId, TopOnCallbackInfo callbackInfo);

    void onInterstitialAdClick(string unitId, TopOnCallbackInfo callbackInfo);

    void onInterstitialAdStartPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo);

    void onInterstitialAdEndPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo);

    void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message);
}
