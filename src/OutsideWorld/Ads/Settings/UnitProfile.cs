using Platform.Ads;

namespace OutsideWorld.Ads.Settings;

/// <summary>How one ad unit of one network behaves: built-in defaults under the network's and the unit's settings.</summary>
public sealed record UnitProfile
{
    /// <summary>The chance, 0 to 1, that a load fills.</summary>
    public required double FillRate { get; init; }

    public required SecondsRange LoadSeconds { get; init; }

    /// <summary>The texts a failed load picks from (TopOn: "code|message").</summary>
    public required IReadOnlyList<string> FailureMessages { get; init; }

    /// <summary>Length of the ad's video; 0 for a still ad.</summary>
    public required double VideoSeconds { get; init; }

    /// <summary>Seconds before a full-screen ad's close button appears.</summary>
    public required double CloseButtonSeconds { get; init; }

    /// <summary>Whether a rewarded video that runs to its end grants its reward.</summary>
    public required bool RewardGranted { get; init; }

    public required string RewardType { get; init; }

    public required double RewardAmount { get; init; }

    /// <summary>The chance, 0 to 1, that showing a loaded ad fails.</summary>
    public required double ShowFailureRate { get; init; }

    /// <summary>Seconds between a shown banner's automatic refreshes (TopOn); 0 for none.</summary>
    public required double RefreshSeconds { get; init; }

    public required ViewerScript Viewer { get; init; }

    /// <summary>The built-in behaviour of a unit of <paramref name="format"/> at <paramref name="network"/>.</summary>
    public static UnitProfile BuiltIn(string network, AdFormat format)
    {
        bool unity = network == AdNetworkNames.Unity;
        return new UnitProfile
        {
            FillRate = 0.9,
            LoadSeconds = new SecondsRange(0.5, 2.0),
            FailureMessages = DefaultFailures(network),
            // Unity's interstitials are skippable videos; the others default to a still card.
            VideoSeconds = format switch
            {
                AdFormat.RewardedVideo => 15,
                AdFormat.Interstitial when unity => 10,
                _ => 0,
            },
            CloseButtonSeconds = format switch
            {
                AdFormat.RewardedVideo => 5,
                AdFormat.Interstitial when unity => 5,
                _ => 2,
            },
            RewardGranted = true,
            RewardType = "coins",
            RewardAmount = 10,
            ShowFailureRate = 0,
            RefreshSeconds = 0,
            Viewer = new ViewerScript(AutoCloseSeconds: 0.5, CloseEarlySeconds: null, ClickSeconds: null, LandingPageSeconds: 1),
        };
    }

    /// <summary>This profile with the values <paramref name="patch"/> gives.</summary>
    public UnitProfile With(UnitSettingsPatch? patch)
    {
        if (patch is null) return this;
        return this with
        {
            FillRate = patch.FillRate ?? FillRate,
            LoadSeconds = patch.LoadSeconds ?? LoadSeconds,
            FailureMessages = patch.FailureMessages ?? FailureMessages,
            VideoSeconds = patch.VideoSeconds ?? VideoSeconds,
            CloseButtonSeconds = patch.CloseButtonSeconds ?? CloseButtonSeconds,
            RewardGranted = patch.RewardGranted ?? RewardGranted,
            RewardType = patch.RewardType ?? RewardType,
            RewardAmount = patch.RewardAmount ?? RewardAmount,
            ShowFailureRate = patch.ShowFailureRate ?? ShowFailureRate,
            RefreshSeconds = patch.RefreshSeconds ?? RefreshSeconds,
            Viewer = new ViewerScript(
                patch.AutoCloseSeconds ?? Viewer.AutoCloseSeconds,
                patch.CloseEarlySeconds ?? Viewer.CloseEarlySeconds,
                patch.ClickSeconds ?? Viewer.ClickSeconds,
                patch.LandingPageSeconds ?? Viewer.LandingPageSeconds),
        };
    }

    private static string[] DefaultFailures(string network) => network switch
    {
        AdNetworkNames.TopOn => ["4001|No fill: the ad sources returned no ad", "2001|Network error: the request timed out"],
        AdNetworkNames.Unity => ["No fill for this placement", "Network error while fetching the ad"],
        _ => ["No fill.", "Network error.", "Request timed out."],
    };
}
