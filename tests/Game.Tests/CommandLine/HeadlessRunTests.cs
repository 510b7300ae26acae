/*
 * Parses a headless command line, runs it in the test's process through Program.RunHeadless and
 * reads the number of frames run from the closing line in the player log. Each case has its own
 * temporary folder for the script, the data and the log.
 */
using BallGame;
using BallGame.CommandLine;
using Game.Tests.Support;
using Platform.Input;

namespace Game.Tests.CommandLine;

/// <summary>How long a headless run goes when the command line does not say.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _dir = new("headless-run-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// With a last event at frame 50 and no --frames, the run lasts 50 plus the default. With
    /// --frames 20 the option wins, and the run stops before that event is reached.
    /// </summary>
    public static TheoryData<long?, long?, long> Lengths => new()
    {
        // The script's last frame, --frames → frames run.
        { null, null, GameCommandLine.DefaultHeadlessFrames },
        { 50, null, 50 + GameCommandLine.DefaultHeadlessFrames },
        { 50, 20, 20 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Without_frames_a_headless_run_ends_by_itself_after_its_script(long? lastEvent, long? frames, long ran)
    {
        var args = new List<string> { "--headless", "--scene", "1", "--data-dir", _dir.File("data") };
        // A null last event means no --input at all, not an empty script.
        if (lastEvent is { } last)
            args.AddRange(["--input", _dir.Write("script.json", new InputTimeline { Events = [new() { Frame = last, Event = "move", X = 1, Y = 1 }] }.ToJson())]);
        if (frames is { } n) args.AddRange(["--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var options = GameCommandLine.Parse([.. args], TextWriter.Null, TextWriter.Null, out _)!;

        Assert.Equal(ExitCodes.Ok, Program.RunHeadless(options, GameScenes.FixtureGame));

        Assert.Contains($"Headless run ended after {ran} frames in scene '1'", File.ReadAllText(_dir.File(Path.Combine("data", "logs", "player.log"))));
    }
}
