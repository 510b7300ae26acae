/*
 * Holds two readers of the same argument list against each other. PlainCommandLine.Read answers
 * null for a line it leaves alone, so the first theory wants equal options from it and
 * LaunchOptionsParser.ParseFully, and the second wants that null. The remaining tests call
 * LaunchOptionsParser.Parse and look at value checks, the exit code and the finished options.
 */
using Platform.Hosting;

namespace Platform.Tests.Hosting;

/// <summary>
/// Plain command lines are read without System.CommandLine; they must mean exactly what it reads
/// them as, and every line it might read otherwise must be left to it.
/// </summary>
public class LaunchOptionsParserTests
{
    /// <summary>
    /// Lines are split at spaces, so no value here may contain one. The empty line becomes an empty
    /// argument array, because empty entries are removed. Only --setting and --screenshot-at occur
    /// twice in a line; a repeated --frames belongs to the other theory.
    /// </summary>
    public static TheoryData<string> PlainLines =>
    [
        "",
        "--offscreen --frames 1 --data-dir /tmp/bench-startup",
        "--headless --frames 20000 --seed 42 --scene 3 --lang zh-CN",
        "--offscreen --input session.json --frames 2400 --screenshot shot.png",
        "--screenshot-at 2:two.png --screenshot-at 10:ten.png --window 300x500 --record rec.json",
        "--setting a=1 --setting b=x=y --setting a=2 --frames 0 --seed 0",
        "--data-dir dir:with:colons --scene 15 --headless",
    ];

    [Theory]
    [MemberData(nameof(PlainLines))]
    public void A_plain_line_reads_as_System_CommandLine_reads_it(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var plain = PlainCommandLine.Read(args);
        var full = LaunchOptionsParser.ParseFully(args, TextWriter.Null, TextWriter.Null, out int exitCode);
        Assert.Equal(0, exitCode);
        Assert.NotNull(plain);
        Assert.NotNull(full);
        // Separately filled collections need not count as equal inside a record even when their
        // elements match, so both are emptied here and compared element by element below.
        Assert.Equal(full with { ScreenshotAt = [], Setting = [] }, plain with { ScreenshotAt = [], Setting = [] });
        Assert.Equal(full.ScreenshotAt, plain.ScreenshotAt);
        Assert.Equal(full.Setting, plain.Setting);
    }

    /// <summary>
    /// Among the numbers, 3000000000 is above the int limit of 2147483647 and the twenty-digit
    /// value is above even the 64-bit range.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    [InlineData("--frames=5")]
    [InlineData("--frames:5")]
    [InlineData("--frames -5")]
    [InlineData("--frames +5")]
    [InlineData("--frames 5x")]
    [InlineData("--frames 99999999999999999999")]
    [InlineData("--seed 3000000000")]
    [InlineData("--frames 1 --frames 2")]
    [InlineData("--offscreen --offscreen")]
    [InlineData("--offscreen true")]
    [InlineData("--offscreen False --frames 1")]
    [InlineData("--scene")]
    [InlineData("--scene --offscreen")]
    [InlineData("--scene -x")]
    [InlineData("@args.rsp")]
    [InlineData("--input @timeline.json")]
    [InlineData("--unknown 1")]
    [InlineData("-- --frames 1")]
    [InlineData("--Offscreen")]
    [InlineData("[diagram] --offscreen")]
    [InlineData("--setting a=1 b=2")]
    public void Any_other_line_is_left_to_System_CommandLine(string line)
    {
        Assert.Null(PlainCommandLine.Read(line.Split(' ')));
    }

    /// <summary>
    /// The last line uses the = form, for which Read gives null as with --frames=5 above, so its
    /// value arrives through the full reading.
    /// </summary>
    [Theory]
    [InlineData("--frames 5 --window 10x10", "--window '10x10': expected WxH such as 540x960")]
    [InlineData("--screenshot-at 0:a.png", "--screenshot-at '0:a.png': expected N:PATH with N a frame number from 1")]
    [InlineData("--setting novalue", "--setting 'novalue': expected key=value")]
    [InlineData("--frames=-1", "--frames must not be negative")]
    public void Values_either_reading_gives_are_checked_alike(string line, string message)
    {
        var error = new StringWriter();
        Assert.Null(LaunchOptionsParser.Parse(line.Split(' '), TextWriter.Null, error, out int exitCode));
        Assert.Equal(2, exitCode);
        // Trim drops only the surrounding line end, so the message must be the whole error output.
        Assert.Equal(message, error.ToString().Trim());
    }

    [Fact]
    public void A_plain_line_makes_the_options_it_names()
    {
        var options = LaunchOptionsParser.Parse(
            ["--offscreen", "--frames", "60", "--window", "300x500", "--screenshot-at", "3:three.png", "--setting", "k=v", "--data-dir", "d"],
            TextWriter.Null, TextWriter.Null, out int exitCode);
        Assert.Equal(0, exitCode);
        Assert.NotNull(options);
        Assert.True(options.Offscreen);
        Assert.False(options.Headless);
        Assert.Equal(60, options.Frames);
        Assert.Equal((300, 500), (options.WindowWidth, options.WindowHeight));
        Assert.Equal([new ScreenshotRequest(3, "three.png")], options.ScreenshotsAt);
        Assert.Equal("v", options.Settings["k"]);
        Assert.Equal("d", options.DataDir);
    }
}
