namespace Insights.Report;

/// <summary>Which events a report covers: one app version (null: all) and days in UTC, both ends included.</summary>
public sealed record ReportFilter(string? Version, DateOnly? From, DateOnly? To)
{
    public static readonly ReportFilter All = new(null, null, null);
}

/// <summary>
/// A level's figures. Attempts are level starts; devices count each device once.
/// <see cref="AttemptsBeforeFirstWin"/> is the mean, over the devices that won the level, of the
/// attempts they started before the one they first won (0: won at the first try).
/// Durations are the game's own, in milliseconds.
/// </summary>
public sealed record LevelFigures(
    int Level,
    long DevicesStarted,
    long DevicesWon,
    long Attempts,
    long Wins,
    long Losses,
    double? MedianWinMs,
    double? MedianLossMs,
    double? AttemptsBeforeFirstWin)
{
    /// <summary>Wins of the attempts that ended (won or lost); null when none ended.</summary>
    public double? WinRate => Wins + Losses == 0 ? null : (double)Wins / (Wins + Losses);
}

/// <summary>
/// An ad position's chances and shows. <see cref="Allowed"/>: the times the SDK asked the
/// position to show (the level-end pacing let it through, or a button asked), which is an
/// "ADSHOW_&lt;position&gt;_show" or "_load" event; <see cref="ShownBy"/>: the full-screen ads of
/// the position's units that each network put on screen ("onAdShow").
/// </summary>
public sealed record PlacementFigures(string Placement, long Allowed, long Loaded, IReadOnlyDictionary<string, long> ShownBy)
{
    public long Shown => ShownBy.Values.Sum();

    public double? ShowRate => Allowed == 0 ? null : (double)Shown / Allowed;

    public double? ShowRateOf(string network) => Allowed == 0 ? null : (double)ShownBy.GetValueOrDefault(network) / Allowed;
}

/// <summary>Level ends and the level-end interstitial: ends that asked for an ad ("iner_arrive"), and shows the SDK reported ("iner_trigger").</summary>
public sealed record LevelEndFigures(long LevelEndsAsking, long ReportedShown);

/// <summary>A network's rewarded videos: put on screen, closed, and rewards granted.</summary>
public sealed record RewardedFigures(string Network, long Started, long Finished, long Rewarded);

/// <summary>A network's banners on screen: a banner goes up as it loads, so its "onAdReady" events.</summary>
public sealed record BannerFigures(string Network, long Impressions);

/// <summary>How many sessions (host starts) the devices had: devices by number of sessions.</summary>
public sealed record SessionFigures(long Devices, long Sessions, IReadOnlyList<(long Sessions, long Devices)> Spread)
{
    public double? PerDevice => Devices == 0 ? null : (double)Sessions / Devices;
}

/// <summary>What the studio reads off its players' events for one filter.</summary>
public sealed record InsightsReport(
    ReportFilter Filter,
    IReadOnlyList<string> Versions,
    DateOnly? FirstDay,
    DateOnly? LastDay,
    long Events,
    long Devices,
    IReadOnlyList<LevelFigures> Levels,
    LevelEndFigures LevelEnd,
    IReadOnlyList<PlacementFigures> Placements,
    IReadOnlyList<RewardedFigures> Rewarded,
    IReadOnlyList<BannerFigures> Banners,
    SessionFigures Sessions)
{
    /// <summary>The networks in the order the tables show them.</summary>
    public static readonly IReadOnlyList<string> Networks = ["Admob", "TopOn", "Unity"];
}
