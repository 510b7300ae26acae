using Platform.Ads;

namespace OutsideWorld.Ads.UnityAds;

/// <summary>One placement Unity Ads knows of, and where its fetching stands.</summary>
internal sealed class UnityPlacement(string id, AdFormat format)
{
    public string Id { get; } = id;

    /// <summary>What the placement serves; a placement first loaded as a banner becomes one.</summary>
    public AdFormat Format { get; set; } = format;

    public UnityPlacementState State { get; set; } = UnityPlacementState.Waiting;

    /// <summary>
    /// The format of a placement the settings do not describe, by its name: "banner" or "reward"
    /// in the id (in any case) make a banner or a rewarded video, anything else an interstitial.
    /// </summary>
    public static AdFormat GuessFormat(string id) =>
        id.Contains("banner", StringComparison.OrdinalIgnoreCase) ? AdFormat.Banner
        : id.Contains("reward", StringComparison.OrdinalIgnoreCase) ? AdFormat.RewardedVideo
        : AdFormat.Interstitial;
}

internal enum UnityPlacementState
{
    /// <summary>Not fetching: before initialization, or waiting to try again.</summary>
    Waiting,
    Fetching,
    Ready,
    Showing,
}
