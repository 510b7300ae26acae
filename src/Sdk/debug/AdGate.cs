using System.Collections.Immutable;
namespace Nubo.debug;

/// <summary>What decided a call into the placement facade or the level-end pacing.</summary>
public enum AdGate
{
    /// <summary>A controller showed its ad.</summary>
    Shown,
    /// <summary>A controller of the placement has a valid ad.</summary>
    Ready,
    /// <summary>The placement asked its controllers to load.</summary>
    LoadStarted,
    /// <summary>The placement closed its controllers.</summary>
    Closed,
    /// <summary>A loaded controller was handed the show and its network refused it.</summary>
    ShowFailed,
    /// <summary>No controller has an ad: loading, or never asked.</summary>
    NotLoaded,
    /// <summary>The last load of the controllers failed.</summary>
    NoFill,
    /// <summary>A loaded ad is older than its "loadSecond": it is reloaded, not shown.</summary>
    Expired,
    /// <summary>The position has no controller (every "adList" entry was refused, or none is given).</summary>
    NoController,
    /// <summary>The app has not run "launchTime" times yet.</summary>
    LaunchCount,
    /// <summary>The position's "show" is false.</summary>
    SwitchedOff,
    /// <summary>The current ad configuration has no position of that name.</summary>
    NoPlacement,
    /// <summary>The SDK has not started (no ad manager yet).</summary>
    BeforeInit,
    /// <summary>The level is below the position's "lowerlevel".</summary>
    BelowLowestLevel,
    /// <summary>The level interval's countdown has not run out.</summary>
    IntervalCountdown,
    /// <summary>Too few seconds since the last level-end show.</summary>
    Cooling,
    /// <summary>A full-screen ad is already on screen: another one never opens over it.</summary>
    OtherAdOnScreen,
}

/// <summary>The texts and ranks of the gates.</summary>
public static class AdGates
{
    private static readonly ImmutableArray<string> Texts =
    [
        "shown", "ready", "load started", "closed", "show failed", "not loaded", "no fill", "expired",
        "no controller", "launch count", "switched off", "no placement", "before init",
        "below lowest level", "interval countdown", "cooling", "another ad on screen",
    ];

    /// <summary>The gate as the debugger's timeline words it.</summary>
    public static string Text(this AdGate gate) => Texts[(int)gate];

    /// <summary>True for the gates that let a call through.</summary>
    public static bool IsPass(this AdGate gate) => gate <= AdGate.Closed;

    /// <summary>
    /// When a call meets several refusals (a query finds nothing loaded, then the load it starts
    /// is refused because the position is off), the higher rank is the one that explains it.
    /// </summary>
    internal static int Rank(this AdGate gate) => gate switch
    {
        AdGate.ShowFailed => 1,
        AdGate.OtherAdOnScreen => 2,
        AdGate.NotLoaded or AdGate.NoFill or AdGate.Expired => 2,
        AdGate.NoController => 3,
        AdGate.LaunchCount => 4,
        AdGate.SwitchedOff => 5,
        AdGate.NoPlacement or AdGate.BeforeInit => 6,
        AdGate.BelowLowestLevel or AdGate.IntervalCountdown or AdGate.Cooling => 7,
        _ => 0,
    };
}
