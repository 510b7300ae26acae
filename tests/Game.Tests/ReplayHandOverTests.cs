using System.Numerics;
using Game.Tests.Support;
using Platform.Input;

namespace Game.Tests;

/// <summary>
/// A script played in the window (a level solution, a recorded session): the ads do as in the
/// session the script was made in, and when the script ends a person at the window takes over.
/// </summary>
public class ReplayHandOverTests
{
    /// <summary>A live device that holds the pointer down at one point, counting its polls.</summary>
    private sealed class LiveDevice(Vector2 at) : IInputSource
    {
        public int Polls { get; private set; }

        public void Poll(InputState state, long frame)
        {
            Polls++;
            state.PressPointer(at);
        }
    }

    private static InputTimeline Script(long start, long lastFrame, bool? playerPresent = null)
    {
        // The test level 1 is won with one straight shot; a last event keeps the script going past the level-end ad.
        var events = new List<InputEvent>
        {
            new() { Frame = start + 10, Event = "down", X = 270, Y = 480 },
            new() { Frame = start + 11, Event = "up", X = 270, Y = 480 },
            new() { Frame = start + 30, Event = "down", X = 270, Y = 528 },
        };
        for (int i = 1; i <= 8; i++) events.Add(new() { Frame = start + 30 + i, Event = "move", X = 270, Y = 528 + 24 * i });
        events.Add(new() { Frame = start + 39, Event = "up", X = 270, Y = 720 });
        events.Add(new() { Frame = lastFrame, Event = "move", X = 270, Y = 480 });
        return new InputTimeline { PlayerPresent = playerPresent, Events = events };
    }

    [Fact]
    public void A_script_made_without_a_player_has_its_level_end_ad_closed_by_itself_in_a_window_and_then_live_input_takes_over()
    {
        using var g = new GameFixture("1");
        long start = g.Engine.Time.FrameCount, last = start + 2400;
        var timeline = Script(start, last);
        g.Engine.InputSource = new ScriptedInputSource(timeline);
        var live = new LiveDevice(new Vector2(100, 200));

        var source = Assert.IsType<ScriptThenLiveInput>(ScriptThenLiveInput.Connect(g.Engine, timeline, live, personAtScreen: true));

        Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 10), "level 1 was not won");
        Assert.True(g.StepUntil(() => g.Engine.Overlays.Any(o => o.OwnsPointer), 15), "no level-end ad was shown");
        Assert.True(g.StepUntil(() => !g.Engine.Overlays.Any(o => o.OwnsPointer), 30), "the level-end ad never closed");
        Assert.True(g.Engine.Time.FrameCount < last, "the ad closed only after the script ended");
        Assert.Equal((false, 0), (source.IsLive, live.Polls));

        g.Step((int)(last - g.Engine.Time.FrameCount) + 2);

        Assert.True(source.IsLive);
        Assert.True(g.Engine.Ads.PlayerPresent, "a person at the window closes the ads once the script has ended");
        Assert.Equal(new Vector2(100, 200), g.Engine.Input.PointerPosition);
        Assert.True(g.Engine.Input.PointerHeld);
    }

    public static TheoryData<bool?, bool, bool, bool> Presence => new()
    {
        // The script's word, a person at the screen → who handles the ads during the script, and after it.
        { null, true, false, true },   // a level solution in a window
        { null, false, false, false }, // the same offscreen
        { true, true, true, true },    // a session recorded in a window
        { false, true, false, true },  // a session recorded headless, replayed in a window
        { true, false, true, true },   // a window session replayed offscreen: its recorded clicks close the ads
    };

    [Theory]
    [MemberData(nameof(Presence))]
    public void Who_handles_the_ads_follows_the_script_then_the_screen(bool? scripted, bool personAtScreen, bool during, bool after)
    {
        using var g = new GameFixture("1");
        long start = g.Engine.Time.FrameCount;
        var timeline = new InputTimeline { PlayerPresent = scripted, Events = [new() { Frame = start + 3, Event = "down", X = 10, Y = 10 }] };
        g.Engine.InputSource = new ScriptedInputSource(timeline);

        ScriptThenLiveInput.Connect(g.Engine, timeline, new LiveDevice(Vector2.Zero), personAtScreen);
        g.Step(2);
        bool duringScript = g.Engine.Ads.PlayerPresent;
        g.Step(3);

        Assert.Equal((during, after), (duringScript, g.Engine.Ads.PlayerPresent));
    }

    [Fact]
    public void Without_a_script_the_devices_drive_the_game_and_the_screen_says_who_is_there()
    {
        using var g = new GameFixture("1");
        var live = new LiveDevice(new Vector2(50, 60));

        Assert.Same(live, ScriptThenLiveInput.Connect(g.Engine, null, live, personAtScreen: true));
        g.Step(1);

        Assert.True(g.Engine.Ads.PlayerPresent);
        Assert.Equal(new Vector2(50, 60), g.Engine.Input.PointerPosition);
    }
}
