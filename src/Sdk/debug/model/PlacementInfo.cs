using Nubo.advertisement;

namespace Nubo.debug;

/// <summary>Which table of the ad manager a placement sits in.</summary>
public enum PlacementTable
{
    /// <summary>The table lookups use.</summary>
    Current,
    /// <summary>The table a remote configuration replaced: kept alive, never looked up.</summary>
    Backup,
}

/// <summary>One placement as the debugger lists it.</summary>
/// <param name="LaunchGate">The run count from which the position works ("launchTime"); 0 or less: no gate.</param>
/// <param name="LastError">The last error any of its controllers reported.</param>
/// <param name="Pacing">The level-end pacing, for a position the global configuration paces.</param>
public sealed record PlacementInfo(
    PlacementTable Table,
    string Position,
    int Type,
    int ShowType,
    bool SwitchedOn,
    int LaunchGate,
    int RunCount,
    string? LastError,
    IReadOnlyList<ControllerInfo> Controllers,
    PacingState? Pacing)
{
    public string TypeName => AdvertManager.getAdTtypeString(Type);

    public string StrategyName => ShowType switch
    {
        AdvertPlacement.SHOWTYPE_ROTATE => "Rotate",
        AdvertPlacement.SHOWTYPE_RANDOM => "Random",
        _ => "Priority",
    };

    /// <summary>False while the app has run fewer times than the gate asks.</summary>
    public bool LaunchGatePasses => LaunchGate <= 0 || RunCount >= LaunchGate;
}

/// <summary>One controller (one network ad unit) of a placement.</summary>
/// <param name="UnitId">The unit every request names (<see cref="AdvertBaseController.ID"/>): the test unit in debug mode.</param>
/// <param name="AgeSeconds">Whole seconds since its last completed load; absent when it never loaded.</param>
/// <param name="LoadSecond">"loadSecond": the oldest a loaded ad may be; 0 or less: no limit.</param>
/// <param name="ShowTimes">"showTimes": shows before a reload; 0 or less: no limit.</param>
public sealed record ControllerInfo(
    string Network,
    string? UnitId,
    int Type,
    ControllerStanding Standing,
    long? AgeSeconds,
    int LoadSecond,
    int ShowCount,
    int ShowTimes,
    string? LastError)
{
    /// <summary>Banners and splashes never expire by age or show count.</summary>
    public bool HasLimits => Type is not (AdvertManager.ADTYPE_SPLASH or AdvertManager.ADTYPE_BANNER);
}
