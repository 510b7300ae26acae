using Platform.Input;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The input timeline a player or a tool hands to <c>--input</c>: any text either reads as a
/// timeline that plays to its end, or is refused with a <see cref="FormatException"/> that says why.
/// </summary>
public sealed class InputTimelineFuzzTests
{
    private const string Recorded = """
        {
          "version": 1, "seed": 1, "scene": "3", "screenWidth": 540, "screenHeight": 960,
          "startTime": "2026-03-14T09:00:00", "playerPresent": false,
          "events": [
            { "frame": 1, "event": "down", "x": 270, "y": 480 },
            { "frame": 2, "event": "move", "x": 270, "y": 520 },
            { "frame": 9, "event": "up", "x": 270, "y": 600 },
            { "frame": 12, "event": "key", "key": "F2" }
          ]
        }
        """;

    [Fact]
    public void AnyText_IsATimelineThatPlaysToItsEnd_OrAFormatExceptionWithAMessage()
    {
        Support.Fuzz.Check(Support.Fuzz.ConfigText(Recorded, "key", "event", "frame"), text =>
        {
            InputTimeline timeline;
            try
            {
                timeline = InputTimeline.Parse(text, "fuzz.json");
            }
            catch (FormatException e)
            {
                Assert.StartsWith("fuzz.json: ", e.Message);
                return;
            }
            // Played on the recorded screen and on another one, every event reaches the input state.
            foreach (var (w, h) in new[] { (timeline.ScreenWidth, timeline.ScreenHeight), (1080, 1920) })
            {
                var source = new ScriptedInputSource(timeline) { ScreenWidth = w, ScreenHeight = h };
                var state = new InputState();
                long last = source.LastFrame;
                for (long frame = 1; frame <= Math.Min(last, 2000) + 1; frame++)
                {
                    state.BeginFrame();
                    source.Poll(state, frame);
                }
                if (last <= 2000) Assert.True(source.IsFinished);
            }
            // What reads, writes out and reads again the same.
            var again = InputTimeline.Parse(timeline.ToJson());
            Assert.Equal(timeline.Events, again.Events);
        }, ciIterations: 600);
    }

    /// <summary>The broken timelines found by the fuzzing above, kept as plain cases.</summary>
    [Theory]
    [InlineData("""{"events":null}""", "events")]
    [InlineData("""{"events":[null]}""", "events[0]")]
    [InlineData("""{"events":[{"frame":1,"event":"key","key":"99"}]}""", "unknown key '99'")]
    [InlineData("""{"events":[{"frame":1,"event":"key","key":"-1"}]}""", "unknown key '-1'")]
    public void TimelinesThatUsedToCrash_AreRefusedWithAMessage(string text, string said)
    {
        var e = Assert.Throws<FormatException>(() =>
        {
            var timeline = InputTimeline.Parse(text, "broken.json");
            new ScriptedInputSource(timeline).Poll(new InputState(), 1);
        });
        Assert.Contains(said, e.Message);
    }
}
