using Platform.Ads;

namespace OutsideWorld.Ads.Settings;

/// <summary>
/// The unit settings one level of <c>adsim.json</c> gives (a network's defaults or one unit's
/// entry); what it leaves out (null) comes from the level below.
/// </summary>
public sealed record UnitSettingsPatch
{
    public double? FillRate { get; init; }
    public SecondsRange? LoadSeconds { get; init; }
    public IReadOnlyList<string>? FailureMessages { get; init; }
    public double? VideoSeconds { get; init; }
    public double? CloseButtonSeconds { get; init; }
    public bool? RewardGranted { get; init; }
    public string? RewardType { get; init; }
    public double? RewardAmount { get; init; }
    public double? ShowFailureRate { get; init; }
    public double? RefreshSeconds { get; init; }
    public AdFormat? Format { get; init; }
    public double? AutoCloseSeconds { get; init; }
    public double? CloseEarlySeconds { get; init; }
    public double? ClickSeconds { get; init; }
    public double? LandingPageSeconds { get; init; }
}
