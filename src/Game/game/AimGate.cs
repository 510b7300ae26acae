using Platform.Input;

namespace BallGame.game;

/// <summary>
/// Keeps the aim off while a panel over the level is open: presses then belong to the panel,
/// and a press that began while it was open stays the panel's until it is released, even when
/// the panel closes first (its close button's own release must not fire a shot).
/// </summary>
public sealed class AimGate
{
    private bool _pressBlocked;

    /// <summary>Whether aiming may read the pointer this frame.</summary>
    public bool Allows(InputState input, bool panelOpen)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.PointerDown) _pressBlocked = panelOpen;
        bool allowed = !panelOpen && !_pressBlocked;
        if (!input.PointerHeld) _pressBlocked = false;
        return allowed;
    }
}
