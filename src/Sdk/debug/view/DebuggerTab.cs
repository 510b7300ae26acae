namespace Nubo.debug;

/// <summary>The debugger's pages of content, in the order of its tab bar.</summary>
public enum DebuggerTab
{
    Placements,
    WhyNoAd,
    Networks,
    Events,
    Log,
}

/// <summary>Builds the rows of one tab from what it lists.</summary>
internal interface IDebuggerTab
{
    string Title { get; }

    /// <summary>
    /// A number that changes when the tab's content does; null for a tab that is rebuilt at
    /// every refresh (ages and countdowns move on by themselves).
    /// </summary>
    long? Version(DebuggerContext context);

    void Build(RowBuilder rows, DebuggerContext context);
}
