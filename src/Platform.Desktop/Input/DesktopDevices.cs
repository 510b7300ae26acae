using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Platform.Desktop.Input;

/// <summary>
/// The mouse, touch screen and keyboard as read once per window update: where the primary
/// pointer is and whether it is held (the first touch while a finger is down, otherwise the left
/// mouse button), and which keys went down since the last reading.
/// </summary>
internal sealed class DesktopDevices
{
    private KeyboardState _previousKeys;
    private KeyboardState _keys;
    private int? _touchId;

    // Presses and releases from the window's event queue, oldest first: one is taken each
    // frame, so a press and release inside one frame count as a press, then a release next frame.
    private readonly Queue<PointerEdge> _edges = new();
    private readonly object _edgesGate = new();

    public NVector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>True while a finger, not the mouse, drives the pointer.</summary>
    public bool TouchActive => _touchId is not null;

    /// <summary>True when <paramref name="key"/> is down now and was up at the last reading.</summary>
    public bool WentDown(Keys key) => _keys.IsKeyDown(key) && !_previousKeys.IsKeyDown(key);

    /// <summary>A press or a release of the left button as the window's event queue had it (<see cref="SdlPointerEvents"/>).</summary>
    public void Queue(PointerEdge edge)
    {
        lock (_edgesGate) _edges.Enqueue(edge);
    }

    /// <summary>Reads the devices' state; <paramref name="focused"/> false reads nothing as held, so nothing fires while the window is in the background.</summary>
    public void Sample(MouseState mouse, TouchCollection touches, KeyboardState keys, bool focused)
    {
        _previousKeys = _keys;
        _keys = focused ? keys : default;
        if (!focused)
        {
            _touchId = null;
            PointerHeld = false;
            lock (_edgesGate) _edges.Clear();
            return;
        }
        if (SampleTouch(touches))
        {
            lock (_edgesGate) _edges.Clear();
            return;
        }
        // The oldest press or release not yet seen; with none waiting, the button as it is now
        // (which also mends a release the queue never had, such as one outside the window).
        PointerEdge edge;
        bool queued;
        lock (_edgesGate) queued = _edges.TryDequeue(out edge);
        if (queued)
        {
            PointerPosition = edge.Position;
            PointerHeld = edge.Down;
            return;
        }
        PointerPosition = new NVector2(mouse.X, mouse.Y);
        PointerHeld = mouse.LeftButton == ButtonState.Pressed;
    }

    /// <summary>Follows the first finger down until it lifts; true while a finger is the pointer.</summary>
    private bool SampleTouch(TouchCollection touches)
    {
        if (_touchId is { } id)
        {
            foreach (var t in touches)
            {
                if (t.Id != id) continue;
                PointerPosition = new NVector2(t.Position.X, t.Position.Y);
                if (t.State is TouchLocationState.Released or TouchLocationState.Invalid)
                {
                    _touchId = null;
                    PointerHeld = false;
                }
                else
                {
                    PointerHeld = true;
                }
                return true;
            }
            // The finger vanished without a release (the window lost it): lift the pointer.
            _touchId = null;
            PointerHeld = false;
            return true;
        }
        foreach (var t in touches)
        {
            if (t.State != TouchLocationState.Pressed) continue;
            _touchId = t.Id;
            PointerPosition = new NVector2(t.Position.X, t.Position.Y);
            PointerHeld = true;
            return true;
        }
        return false;
    }
}
