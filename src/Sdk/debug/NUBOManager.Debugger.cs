using Nubo.debug;

namespace Nubo;

/// <summary>The mediation debugger, opened from game code as F2 opens it in the window.</summary>
public static partial class NUBOManager
{
    /// <summary>Opens the mediation debugger over the game: placements, "why no ad?", networks, events and log.</summary>
    public static void showMediationDebugger() => NuboDebugger.Show();

    public static void hideMediationDebugger() => NuboDebugger.Hide();
}
