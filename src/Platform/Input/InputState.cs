using System.Numerics;

namespace Platform.Input;

/// <summary>Keys the game and tools listen to.</summary>
public enum Key
{
    Escape, D, F2, F3, F11, Space, Enter, Left, Right, Up, Down, R, P, Tab, M,
}

/// <summary>
/// What the player did this frame: the primary pointer (left mouse button or the first touch)
/// and the keys that went down. Filled once per frame, before anything runs.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is held in this frame (also in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>
    /// The press ended without the player letting go where they meant to (the window lost focus,
    /// an overlay took the pointer): whatever the press was doing is dropped, not completed. A
    /// cancelled press also reads as <see cref="PointerUp"/>, for code that only waits for a press to end.
    /// </summary>
    public bool PointerCancelled { get; private set; }

    /// <summary>
    /// The current (or last) press began on a UI control or panel of a scene, so it belongs to the
    /// UI: the game never aims with it. Set by the engine when it routes the press.
    /// </summary>
    public bool PressStartedOnUi { get; internal set; }

    /// <summary>Where the current (or last) press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Pointer position in screen pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool KeyDown(Key key) => _keysDown[(int)key];

    /// <summary>True while something over the game (a full-screen ad) owns the pointer.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>Starts a new frame: the held state carries over, the edges do not.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerCancelled = false;
        Array.Clear(_keysDown);
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld)
        {
            PointerDown = true;
            PressPosition = position;
            PressStartedOnUi = false;
        }
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
    }

    /// <summary>Ends a held press without a release the player meant (focus lost): see <see cref="PointerCancelled"/>.</summary>
    public void CancelPointer()
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerUp = true;
        PointerCancelled = true;
    }

    public void PressKey(Key key) => _keysDown[(int)key] = true;

    /// <summary>Takes a key press of this frame away from the game: something over it (an ad) had it.</summary>
    public void TakeKey(Key key) => _keysDown[(int)key] = false;

    /// <summary>
    /// Takes the pointer away from the game for this frame: an overlay has it. A pointer held
    /// when capture starts is released for the game, so no drag is left hanging.
    /// </summary>
    public void CapturePointer()
    {
        PointerCaptured = true;
        bool wasHeld = PointerHeld;
        PointerDown = false;
        PointerHeld = false;
        PointerUp = wasHeld;
        PointerCancelled |= wasHeld;
    }

    public void ReleaseCapture() => PointerCaptured = false;
}

/// <summary>Fills the input state at the start of each frame (the window, or a script).</summary>
public interface IInputSource
{
    /// <param name="frame">The number of the frame being filled, from 1.</param>
    void Poll(InputState state, long frame);
}
