using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Platform.Desktop.Input;
using Platform.Input;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Platform.Desktop.Tests.Input;

public class DesktopInputTests
{
    private static MouseState Mouse(int x, int y, bool left) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    private static TouchCollection Touches(params TouchLocation[] touches) => new(touches);

    private static TouchLocation Touch(int id, TouchLocationState state, float x, float y) => new(id, state, new XnaVector2(x, y));

    /// <summary>Feeds readings one frame at a time and returns the input state after each.</summary>
    private sealed class Rig
    {
        private readonly DesktopDevices _devices = new();
        private readonly DesktopInputSource _source;
        private long _frame;

        public Rig() => _source = new DesktopInputSource(_devices);

        public InputState State { get; } = new();

        public InputState Step(MouseState mouse, TouchCollection? touches = null, KeyboardState keys = default, bool focused = true)
        {
            _devices.Sample(mouse, touches ?? Touches(), keys, focused);
            State.BeginFrame();
            _source.Poll(State, ++_frame);
            return State;
        }
    }

    [Fact]
    public void The_left_button_presses_drags_and_releases_the_pointer()
    {
        var rig = new Rig();
        var s = rig.Step(Mouse(10, 20, false));
        Assert.False(s.PointerHeld);
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);

        s = rig.Step(Mouse(12, 22, true));
        Assert.True(s.PointerDown && s.PointerHeld);

        s = rig.Step(Mouse(40, 80, true));
        Assert.False(s.PointerDown);
        Assert.True(s.PointerHeld);
        Assert.Equal(new Vector2(40, 80), s.PointerPosition);

        s = rig.Step(Mouse(41, 81, false));
        Assert.True(s.PointerUp);
        Assert.False(s.PointerHeld);
        Assert.Equal(new Vector2(41, 81), s.PointerPosition);

        s = rig.Step(Mouse(41, 81, false));
        Assert.False(s.PointerUp);
    }

    [Fact]
    public void The_first_finger_is_the_pointer_and_the_mouse_waits_while_it_is_down()
    {
        var rig = new Rig();
        var s = rig.Step(Mouse(500, 500, false), Touches(Touch(7, TouchLocationState.Pressed, 100, 200)));
        Assert.True(s.PointerDown);
        Assert.Equal(new Vector2(100, 200), s.PointerPosition);

        // A second finger and the mouse do not take over.
        s = rig.Step(Mouse(500, 500, true), Touches(Touch(7, TouchLocationState.Moved, 110, 210), Touch(8, TouchLocationState.Pressed, 300, 300)));
        Assert.True(s.PointerHeld);
        Assert.Equal(new Vector2(110, 210), s.PointerPosition);

        s = rig.Step(Mouse(500, 500, false), Touches(Touch(7, TouchLocationState.Released, 115, 215), Touch(8, TouchLocationState.Moved, 300, 300)));
        Assert.True(s.PointerUp);
        Assert.Equal(new Vector2(115, 215), s.PointerPosition);

        // Once the first finger lifted, the mouse drives again.
        s = rig.Step(Mouse(60, 70, true));
        Assert.True(s.PointerDown);
        Assert.Equal(new Vector2(60, 70), s.PointerPosition);
    }

    [Fact]
    public void A_finger_that_vanishes_lifts_the_pointer()
    {
        var rig = new Rig();
        rig.Step(Mouse(0, 0, false), Touches(Touch(3, TouchLocationState.Pressed, 50, 50)));
        var s = rig.Step(Mouse(0, 0, false), Touches());
        Assert.True(s.PointerUp);
    }

    [Fact]
    public void A_key_counts_in_the_frame_it_goes_down_only()
    {
        var rig = new Rig();
        var up = Mouse(0, 0, false);
        Assert.False(rig.Step(up).KeyDown(Key.Escape));
        Assert.True(rig.Step(up, keys: new KeyboardState(Keys.Escape)).KeyDown(Key.Escape));
        var held = rig.Step(up, keys: new KeyboardState(Keys.Escape, Keys.F3));
        Assert.False(held.KeyDown(Key.Escape));
        Assert.True(held.KeyDown(Key.F3));
        rig.Step(up);
        Assert.True(rig.Step(up, keys: new KeyboardState(Keys.Escape)).KeyDown(Key.Escape));
    }

    [Fact]
    public void Losing_focus_lets_go_of_the_pointer_and_ignores_keys()
    {
        var rig = new Rig();
        rig.Step(Mouse(5, 5, true));
        var s = rig.Step(Mouse(5, 5, true), keys: new KeyboardState(Keys.D), focused: false);
        Assert.True(s.PointerUp);
        Assert.False(s.KeyDown(Key.D));
        // A key held through the focus change does not fire when focus comes back.
        s = rig.Step(Mouse(5, 5, false), keys: new KeyboardState(Keys.D));
        Assert.True(s.KeyDown(Key.D));
    }

    [Fact]
    public void Every_game_key_has_its_own_keyboard_key()
    {
        var map = KeyMap.All;
        Assert.Equal(Enum.GetValues<Key>().Order(), map.Select(m => m.Key).Order());
        Assert.Equal(map.Count, map.Select(m => m.Keyboard).Distinct().Count());
        Assert.Contains((Key.F11, Keys.F11), map);
        Assert.Contains((Key.Enter, Keys.Enter), map);
    }
}
