using System.Collections.Immutable;
namespace Nubo.debug;

/// <summary>What a recorded call came to, as the game saw it.</summary>
public enum AdOutcome
{
    /// <summary>The ad was shown.</summary>
    Shown,
    /// <summary>A show was asked for and no ad was shown.</summary>
    NoAd,
    /// <summary>A query found an ad ready.</summary>
    Ready,
    /// <summary>A query found no ad ready.</summary>
    NotReady,
    /// <summary>A load was started.</summary>
    Loading,
    /// <summary>A load or close was refused.</summary>
    Refused,
    Closed,
}

/// <summary>The texts of the outcomes.</summary>
public static class AdOutcomes
{
    private static readonly ImmutableArray<string> Texts = ["shown", "no ad", "ready", "not ready", "loading", "refused", "closed"];

    public static string Text(this AdOutcome outcome) => Texts[(int)outcome];
}
