namespace Platform.Ads;

/// <summary>The kinds of ad the simulated networks serve.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}
