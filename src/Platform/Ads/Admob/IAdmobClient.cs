namespace Platform.Ads.Admob;

/// <summary>The AdMob client as the SDK sees it: initialization and the three ad objects it makes.</summary>
public interface IAdmobClient
{
    /// <summary>Starts the client. <paramref name="onComplete"/> gets the client's status text once it is ready, on a callback thread.</summary>
    void Initialize(Action<string> onComplete);

    /// <summary>A banner view for the ad unit; it loads when told and shows itself when its ad arrives.</summary>
    IAdmobBannerView CreateBannerView(string unitId, AdmobBannerSize size, AdmobBannerPosition position);

    IAdmobInterstitial CreateInterstitial(string unitId);

    IAdmobRewardedAd CreateRewardedAd(string unitId);
}
