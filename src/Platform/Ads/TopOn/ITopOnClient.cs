namespace Platform.Ads.TopOn;

/// <summary>
/// The TopOn client as the SDK sees it: start-up, then one desk per ad kind. The client keeps
/// the loaded ads by unit id; its callbacks go to the one listener registered for their kind and
/// are raised on a callback thread.
/// </summary>
public interface ITopOnClient
{
    /// <summary>The app's distribution channel, carried in every callback info.</summary>
    void SetChannel(string channel);

    /// <summary>Whether the client writes its own debug lines to the log.</summary>
    void SetDebugLogging(bool enabled);

    /// <summary>Starts the client; loads before a successful start fail.</summary>
    void Initialize(string appId, string appKey);

    ITopOnBannerAds Banner { get; }

    ITopOnInterstitialAds Interstitial { get; }

    ITopOnRewardedVideoAds RewardedVideo { get; }
}

/// <summary>TopOn's banners, by unit id.</summary>
public interface ITopOnBannerAds
{
    /// <summary>Makes <paramref name="listener"/> the one that hears banner callbacks, in place of any earlier one.</summary>
    void SetListener(ITopOnBannerListener listener);

    /// <summary>Loads a banner; <see cref="TopOnExtras.BannerSize"/> in <paramref name="extras"/> sets its size. Ends in exactly one onAdLoad or onAdLoadFail.</summary>
    void Load(string unitId, IReadOnlyDictionary<string, object> extras);

    /// <summary>Shows the unit's loaded banner at a screen edge (moves it there if it is up).</summary>
    void Show(string unitId, TopOnBannerPosition position);

    /// <summary>Takes the unit's banner off the screen and drops it.</summary>
    void Remove(string unitId);
}

/// <summary>TopOn's interstitials, by unit id.</summary>
public interface ITopOnInterstitialAds
{
    void SetListener(ITopOnInterstitialListener listener);

    /// <summary>Ends in exactly one onInterstitialAdLoad or onInterstitialAdLoadFail.</summary>
    void Load(string unitId, IReadOnlyDictionary<string, object> extras);

    /// <summary>Shows the unit's loaded ad, once; without one, onInterstitialAdFailedToShow.</summary>
    void Show(string unitId);
}

/// <summary>TopOn's rewarded videos, by unit id.</summary>
public interface ITopOnRewardedVideoAds
{
    void SetListener(ITopOnRewardedVideoListener listener);

    /// <summary>Ends in exactly one onRewardedVideoAdLoaded or onRewardedVideoAdLoadFail.</summary>
    void Load(string unitId, IReadOnlyDictionary<string, object> extras);

    /// <summary>Plays the unit's loaded video, once; without one, onRewardedVideoAdPlayFail.</summary>
    void Show(string unitId);
}
