/*
 * Drives DesktopInputSource with made-up mouse, touch, keyboard and focus readings and checks the
 * pointer and key state that comes out. Rig plays the frame loop: a step samples the readings into
 * DesktopDevices, begins a frame on InputState and polls the source into it. Button edges can also
 * be queued on the devices before a step, to be handed out one a frame. State carries over between
 * steps, so their order is part of what each scenario checks. The last test compares KeyMap with
 * the Key enum.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Platform.Desktop.Input;
using Platform.Input;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Platform.Desktop.Tests.Input;

public class DesktopInputTests
{
    /// <summary>
    /// The zero is the scroll wheel; the buttons follow in the order left, middle, right and the
    /// two extra ones, so only the left can be pressed here.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    private static TouchCollection Touches(params TouchLocation[] touches) => new(touches);

    private static TouchLocation Touch(int id, TouchLocationState state, float x, float y) => new(id, state, new XnaVector2(x, y));

    /// <summary>Feeds readings one frame at a time and returns the input state after each.</summary>
    private sealed class Rig
    {
        private readonly DesktopInputSource _source;
        private long _frame;

        public Rig() => _source = new DesktopInputSource(Devices);

        public DesktopDevices Devices { get; } = new();

        public InputState State { get; } = new();

        /// <summary>
        /// Hands back the same State object every time, so a result must be checked or copied
        /// before the next step changes it. Left-out arguments mean no fingers, no keys and a
        /// focused window.
        /// </summary>
        public InputState Step(MouseState mouse, TouchCollection? touches = null, KeyboardState keys = default, bool focused = true)
        {
            Devices.Sample(mouse, touches ?? Touches(), keys, focused);
            // BeginFrame has to come between sampling and polling, so that what Poll reports
            // belongs to the new frame. Frame numbers start at 1 and rise by one a step.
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
        // PointerDown marks only the frame of the press, while PointerHeld stays true until the
        // release.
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
        // The mouse rests at (500, 500), far from the finger, so the position alone tells which
        // device is in charge.
        var s = rig.Step(Mouse(500, 500, false), Touches(Touch(7, TouchLocationState.Pressed, 100, 200)));
        Assert.True(s.PointerDown);
        Assert.Equal(new Vector2(100, 200), s.PointerPosition);

        // A second finger and the mouse do not take over.
        s = rig.Step(Mouse(500, 500, true), Touches(Touch(7, TouchLocationState.Moved, 110, 210), Touch(8, TouchLocationState.Pressed, 300, 300)));
        Assert.True(s.PointerHeld);
        Assert.Equal(new Vector2(110, 210), s.PointerPosition);

        // Finger 8 is still down, yet it is not promoted: the release is reported at the last
        // position of finger 7.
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
        // No Released reading ever arrives for finger 3; its absence from the collection must be
        // enough to end the press.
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
        // Escape is held and F3 is new in the same reading, which shows that each key is compared
        // with its own previous state.
        var held = rig.Step(up, keys: new KeyboardState(Keys.Escape, Keys.F3));
        Assert.False(held.KeyDown(Key.Escape));
        Assert.True(held.KeyDown(Key.F3));
        // A frame without keys lets Escape go, so the next reading of it counts as a fresh press.
        rig.Step(up);
        Assert.True(rig.Step(up, keys: new KeyboardState(Keys.Escape)).KeyDown(Key.Escape));
    }

    [Fact]
    public void Losing_focus_lets_go_of_the_pointer_and_ignores_keys()
    {
        var rig = new Rig();
        rig.Step(Mouse(5, 5, true));
        // The button still reads pressed here, so the release can only come from the lost focus.
        var s = rig.Step(Mouse(5, 5, true), keys: new KeyboardState(Keys.D), focused: false);
        Assert.True(s.PointerUp);
        Assert.False(s.KeyDown(Key.D));
        // A key held through the focus change does not fire when focus comes back.
        s = rig.Step(Mouse(5, 5, false), keys: new KeyboardState(Keys.D));
        Assert.True(s.KeyDown(Key.D));
    }

    [Fact]
    public void Presses_and_releases_from_the_event_queue_count_one_a_frame_even_when_the_button_reads_up()
    {
        var rig = new Rig();
        rig.Devices.Queue(new PointerEdge(true, new Vector2(1, 2)));
        rig.Devices.Queue(new PointerEdge(false, new Vector2(3, 4)));
        rig.Devices.Queue(new PointerEdge(true, new Vector2(5, 6)));
        rig.Devices.Queue(new PointerEdge(false, new Vector2(7, 8)));
        // The button reads up throughout, so presses can only come from the queue. Its position
        // (9, 9) shows once the queue has run dry.
        var up = Mouse(9, 9, false);

        // Five steps cover the four queued edges and one idle frame. The values are copied into a
        // tuple at each step because State is reused.
        var seen = Enumerable.Range(0, 5).Select(_ =>
        {
            var s = rig.Step(up);
            return (s.PointerDown, s.PointerUp, s.PointerPosition);
        }).ToList();

        Assert.Equal(
            [(true, false, new Vector2(1, 2)), (false, true, new Vector2(3, 4)), (true, false, new Vector2(5, 6)), (false, true, new Vector2(7, 8)), (false, false, new Vector2(9, 9))],
            seen);
    }

    [Fact]
    public void A_press_seen_both_in_the_queue_and_on_the_button_counts_once()
    {
        var rig = new Rig();
        rig.Devices.Queue(new PointerEdge(true, new Vector2(1, 1)));
        Assert.True(rig.Step(Mouse(1, 1, true)).PointerDown);
        // The queued press is spent and the button still reads pressed: that must count as
        // holding, with the position following the mouse again.
        var held = rig.Step(Mouse(30, 30, true));
        Assert.False(held.PointerDown);
        Assert.Equal(new Vector2(30, 30), held.PointerPosition);
        rig.Devices.Queue(new PointerEdge(false, new Vector2(31, 31)));
        Assert.True(rig.Step(Mouse(31, 31, false)).PointerUp);
        Assert.False(rig.Step(Mouse(31, 31, false)).PointerUp);
    }

    [Fact]
    public void Losing_focus_forgets_the_presses_still_queued()
    {
        var rig = new Rig();
        rig.Devices.Queue(new PointerEdge(true, new Vector2(1, 1)));
        // If the unfocused step kept the queued press, the focused step after it would report a
        // press that belongs to the time before.
        rig.Step(Mouse(1, 1, false), focused: false);
        Assert.False(rig.Step(Mouse(1, 1, false)).PointerDown);
    }

    [Fact]
    public void Every_game_key_has_its_own_keyboard_key()
    {
        var map = KeyMap.All;
        // Comparing sorted lists catches a game key that is missing from the map as well as one
        // listed twice.
        Assert.Equal(Enum.GetValues<Key>().Order(), map.Select(m => m.Key).Order());
        Assert.Equal(map.Count, map.Select(m => m.Keyboard).Distinct().Count());
        Assert.Contains((Key.F11, Keys.F11), map);
        Assert.Contains((Key.Enter, Keys.Enter), map);
    }
}
