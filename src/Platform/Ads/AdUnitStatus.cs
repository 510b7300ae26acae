namespace Platform.Ads;

/// <summary>Where an ad unit stands at its network.</summary>
public enum AdUnitState
{
    /// <summary>Known but never asked to load (or its ad was removed).</summary>
    Idle,
    Loading,
    Loaded,
    Showing,
    /// <summary>The last load did not fill.</summary>
    Failed,
}

/// <summary>A snapshot of one ad unit, for tools and debuggers.</summary>
/// <param name="FillRate">The chance a load fills now, after any live change.</param>
public sealed record AdUnitStatus(string UnitId, AdFormat Format, AdUnitState State, double FillRate, int Loads, int Fills, int Shows);
