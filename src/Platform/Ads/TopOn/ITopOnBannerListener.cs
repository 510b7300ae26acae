namespace Platform.Ads.TopOn;

/// <summary>What TopOn tells the app about its banners. Every call names the unit it is about.</summary>
public interface ITopOnBannerListener
{
    void onAdLoad(string unitId);

    void onAdLoadFail(string unitId, string code, string message);

    /// <summary>The banner was seen: it went up on screen.</summary>
    void onAdImpress(string unitId, TopOnCallbackInfo callbackInfo);

    void onAdClick(string unitId, TopOnCallbackInfo callbackInfo);

    /// <summary>A banner on screen changed to a fresh ad by itself.</summary>
    void onAdAutoRefresh(string unitId, TopOnCallbackInfo callbackInfo);

    void onAdAutoRefreshFail(string unitId, string code, string message);

    /// <summary>The page the banner opened was closed and the player is back.</summary>
    void onAdClose(string unitId);

    /// <summary>The player tapped the banner's close button; the banner is gone.</summary>
    void onAdCloseButtonTapped(string unitId, TopOnCallbackInfo callbackInfo);
}
