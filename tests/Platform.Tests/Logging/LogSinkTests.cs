/*
 * Checks where LogSink sends each line: to player.log in a given folder, to the two console
 * writers, and to LineWritten listeners. The Sink helper connects a sink to string writers and a
 * manual clock, and a null folder gives a sink without a file. Tests write through the sink and
 * then read the writers or the file back, using Stamp for the expected line prefix and Texts to
 * cut it off.
 */
using Platform.Logging;
using Platform.Testing;
using Platform.Timing;

namespace Platform.Tests.Logging;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// No test moves the clock, so each line written through the Sink helper carries this one time.
    /// It is local, so the offset in the stamp depends on the machine, and Stamp derives it from
    /// the same value.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 25, 8, 57, 1, 123, DateTimeKind.Local);
    private readonly TempFolder _temp = new();
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();
    private readonly ManualClock _clock = new(Start);

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Removing empty entries drops the piece after the last line end, and would also hide a blank
    /// line in the output.
    /// </summary>
    private static string[] LinesOf(string text) => text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private static string[] FileLines(string path) => File.ReadAllLines(path);

    /// <summary>The file's lines without their time and severity, which <see cref="Stamp"/> checks.</summary>
    private static string[] Texts(string path) => [.. FileLines(path).Select(l => l[Stamp(LogSeverity.Info).Length..])];

    /// <summary>
    /// The three severity parts are padded to seven characters each, for example " WARN  " and "
    /// ERROR ". That lets Texts cut with the Info stamp's length whatever the severity is; a part
    /// of another width would break it.
    /// </summary>
    private static string Stamp(LogSeverity severity) =>
        Start.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture)
        + severity switch { LogSeverity.Error => " ERROR ", LogSeverity.Warning => " WARN  ", _ => " INFO  " };

    /// <summary>
    /// The clock is replaced in whatever options are passed, including LogSinkOptions.Verbose, and
    /// the with expression leaves that shared value unchanged.
    /// </summary>
    private LogSink Sink(string? folder, LogSinkOptions? options = null) =>
        new(folder, _stdout, _stderr, (options ?? new LogSinkOptions()) with { Clock = _clock });

    /// <summary>
    /// The name only labels the case in a failure message. In the warning, one space belongs to the
    /// prefix and two to the line itself, which must not be trimmed.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> ConsoleCases => new()
    {
        // A player's console: warnings and errors on stderr, nothing ordinary.
        { "default", false, [], ["warning:   spaces kept  ", "error: [Error] level 4 broken"] },
        { "verbose", true, ["loaded 3 levels"], ["warning:   spaces kept  ", "error: [Error] level 4 broken"] },
    };

    [Theory]
    [MemberData(nameof(ConsoleCases))]
    public void The_console_shows_warnings_and_errors_and_everything_when_verbose(string name, bool verbose, string[] stdout, string[] stderr)
    {
        using var sink = Sink(null, verbose ? LogSinkOptions.Verbose : null);

        sink.Write(LogSeverity.Info, "loaded 3 levels");
        sink.Write(LogSeverity.Warning, "  spaces kept  ");
        sink.Write(LogSeverity.Error, "[Error] level 4 broken");

        Assert.True(stdout.SequenceEqual(LinesOf(_stdout.ToString())), $"{name}: stdout was {_stdout}");
        Assert.True(stderr.SequenceEqual(LinesOf(_stderr.ToString())), $"{name}: stderr was {_stderr}");
    }

    [Fact]
    public void Every_line_is_in_the_file_after_its_time_and_severity_and_readable_before_the_sink_closes()
    {
        using var sink = Sink(_temp.Path);
        // With the echo off, both writers must stay empty while the file still gets each line.
        sink.EchoToConsole = false;

        sink.Write(LogSeverity.Info, "NUBOMSG NUBOManager adver NUBOManager init");
        // The braces show that a line is written as it is and not treated as a format string.
        sink.Write(LogSeverity.Error, "two {0} {braces}");
        sink.Write(LogSeverity.Warning, "three");

        // Read while still open: each line must already be out of the process's buffers.
        string path = Path.Combine(_temp.Path, "player.log");
        Assert.Equal(path, sink.LogFilePath);
        Assert.Equal(
            [Stamp(LogSeverity.Info) + "NUBOMSG NUBOManager adver NUBOManager init", Stamp(LogSeverity.Error) + "two {0} {braces}", Stamp(LogSeverity.Warning) + "three"],
            FileLines(path));
        Assert.Equal("", _stdout.ToString());
        Assert.Equal("", _stderr.ToString());
    }

    [Fact]
    public void A_configuration_in_a_line_is_cut_on_the_console_and_whole_in_the_file()
    {
        // The console shows this up to the first line break, which is only the opening brace. The
        // text has 56 characters, so the note counts 55 more, line breaks included.
        string config = "{\n  \"appname\": \"Cube Knockout\",\n  \"channel\": \"desktop\"\n}";
        string line = "NUBOMSG NUBOManager adver NUBOManager read localCFG null use assets " + config;
        // The text before the filler has 46 characters, so the line has 746. The console limit
        // leaves 400 of them and reports 346 more; the "error: " prefix is not counted.
        string longLine = "NUBOMSG AdvertManager get remote config error " + new string('x', 700);
        using var sink = Sink(_temp.Path, LogSinkOptions.Verbose);

        sink.Write(LogSeverity.Info, line);
        sink.Write(LogSeverity.Error, longLine);

        string file = Path.Combine(_temp.Path, "player.log");
        Assert.Equal(
            [$"NUBOMSG NUBOManager adver NUBOManager read localCFG null use assets {{ … ({config.Length - 1} more characters; whole in {file})"],
            LinesOf(_stdout.ToString()));
        var error = Assert.Single(LinesOf(_stderr.ToString()));
        Assert.StartsWith("error: NUBOMSG AdvertManager get remote config error xxx", error);
        Assert.EndsWith($"… ({longLine.Length - 400} more characters; whole in {file})", error);
        // The file is compared as one text because the configuration spans several lines, and only
        // its first line has a stamp.
        Assert.Equal(Stamp(LogSeverity.Info) + line + Environment.NewLine + Stamp(LogSeverity.Error) + longLine + Environment.NewLine, File.ReadAllText(file));
    }

    [Fact]
    public void The_previous_launch_log_is_kept_and_an_older_one_replaced()
    {
        foreach (string launch in new[] { "first", "second", "third" })
        {
            // The using declaration closes the sink at the end of each round, as a finished launch
            // would, before the next one opens the same folder. After three rounds "third" is
            // current, "second" is the previous log and "first" is gone.
            using var sink = Sink(_temp.Path);
            sink.Write(LogSeverity.Info, launch);
        }

        Assert.Equal(["third"], Texts(_temp.File("player.log")));
        Assert.Equal(["second"], Texts(_temp.File("player-prev.log")));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_one_error_and_the_console_goes_on()
    {
        // A folder below a plain file can never be created, whoever runs the test.
        File.WriteAllText(_temp.File("not-a-folder"), "");
        string folder = Path.Combine(_temp.File("not-a-folder"), "logs");

        using var sink = Sink(folder, LogSinkOptions.Verbose);
        sink.Write(LogSeverity.Info, "still here");
        sink.Write(LogSeverity.Error, "and this");

        string[] errors = LinesOf(_stderr.ToString());
        // One error for the folder and one for the written line: the failure is not reported again
        // for each write.
        Assert.Equal(2, errors.Length);
        Assert.Contains(folder, errors[0]);
        Assert.Equal("error: and this", errors[1]);
        Assert.Equal(["still here"], LinesOf(_stdout.ToString()));
        // A null path is how callers learn that no file is being written.
        Assert.Null(sink.LogFilePath);
    }

    [Fact]
    public void LineWritten_is_raised_for_every_line_with_its_severity_even_without_echo()
    {
        using var sink = Sink(null);
        sink.EchoToConsole = false;
        var seen = new List<(LogSeverity, string)>();
        sink.LineWritten += (severity, line) => seen.Add((severity, line));

        sink.Write(LogSeverity.Info, "a");
        sink.Write(LogSeverity.Error, "b");

        Assert.Equal([(LogSeverity.Info, "a"), (LogSeverity.Error, "b")], seen);
    }

    [Fact]
    public void A_listener_may_log_again_without_deadlocking()
    {
        using var sink = Sink(null);
        sink.LineWritten += (severity, line) =>
        {
            // The condition ends the recursion. The nested warning raises the event again, and a
            // listener that logged for each severity would call itself without end.
            if (severity == LogSeverity.Error)
            {
                sink.Write(LogSeverity.Warning, "saw: " + line);
            }
        };

        sink.Write(LogSeverity.Error, "boom");

        // The nested line comes second, so the outer line is on the console before listeners run.
        Assert.Equal(["error: boom", "warning: saw: boom"], LinesOf(_stderr.ToString()));
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        const int threads = 8;
        const int perThread = 500;
        // The braces of this using block matter: the sink is closed before the file is read below.
        // This sink does not get the manual clock, so the stamps are matched by pattern.
        using (var sink = new LogSink(_temp.Path, TextWriter.Synchronized(_stdout), _stderr, LogSinkOptions.Verbose with { ConsoleLineLimit = 1000 }))
        {
            Parallel.For(0, threads, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    sink.Write(LogSeverity.Info, $"thread {t} line {i} " + new string('x', 200));
                }
            });
        }

        string[] lines = FileLines(_temp.File("player.log"));
        Assert.Equal(threads * perThread, lines.Length);
        // The anchored pattern with exactly 200 fillers fails if two threads' lines are mixed or
        // cut.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d INFO  thread \d line \d+ x{200}$", l));
        Assert.Equal(threads * perThread, lines.Distinct().Count());
        // Threads finish in no fixed order, so both sides are sorted. The six characters skipped
        // are "INFO  ", which leaves the text that the console shows without a stamp.
        Assert.Equal(lines.Select(l => l[(l.IndexOf("INFO  ", StringComparison.Ordinal) + 6)..]).Order(), LinesOf(_stdout.ToString()).Order());
    }

    [Fact]
    public void Writing_after_dispose_still_reaches_the_console()
    {
        // There is no using here because the test closes the sink halfway and goes on writing to
        // it.
        var sink = Sink(_temp.Path, LogSinkOptions.Verbose);
        sink.Write(LogSeverity.Info, "before");
        sink.Dispose();

        sink.Write(LogSeverity.Info, "after");

        Assert.Equal(["before", "after"], LinesOf(_stdout.ToString()));
        Assert.Equal(["before"], Texts(_temp.File("player.log")));
    }
}
