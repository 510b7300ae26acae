namespace BallGame.game;

/// <summary>
/// Whether the debug key that wipes every stored key may act. One stray key press on a desktop
/// keyboard must not lose a player's progress, so the wipe is for debug builds of the
/// configuration only.
/// </summary>
public static class DebugKeys
{
    /// <summary>Set by the SDK start-up from the global configuration's debug flag.</summary>
    public static Func<bool> IsDebug { get; set; } = static () => true;

    public static bool WipeAllowed() => IsDebug();
}
