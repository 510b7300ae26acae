using Nubo;

namespace BallGame.game;

/// <summary>
/// The debug key that deletes every stored key acts only when the SDK runs in debug mode: on a
/// desktop keyboard the key is one stray press away from losing a player's whole progress.
/// </summary>
public static class DebugWipe
{
    public static bool Allowed => NUBOManager.ifDebug;
}
