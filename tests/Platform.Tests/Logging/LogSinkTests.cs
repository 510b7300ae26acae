using Platform.Logging;
using Platform.Tests.TestSupport;
using Platform.Testing;

namespace Platform.Tests.Logging;

public sealed class LogSinkTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();

    public void Dispose() => _temp.Dispose();

    private static string[] LinesOf(string text) => text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private static string[] FileLines(string path) => File.ReadAllLines(path);

    [Fact]
    public void Console_gets_info_and_warning_on_stdout_and_errors_on_stderr_exactly_as_given()
    {
        using var sink = new LogSink(null, _stdout, _stderr);

        sink.Write(LogSeverity.Info, "loaded 3 levels");
        sink.Write(LogSeverity.Warning, "  spaces kept  ");
        sink.Write(LogSeverity.Error, "[Error] level 4 broken");

        Assert.Equal(["loaded 3 levels", "  spaces kept  "], LinesOf(_stdout.ToString()));
        Assert.Equal(["[Error] level 4 broken"], LinesOf(_stderr.ToString()));
    }

    [Fact]
    public void Every_line_is_appended_to_the_file_and_readable_before_the_sink_closes()
    {
        using var sink = new LogSink(_temp.Path, _stdout, _stderr) { EchoToConsole = false };

        sink.Write(LogSeverity.Info, "one");
        sink.Write(LogSeverity.Error, "two");
        sink.Write(LogSeverity.Warning, "three");

        // Read while still open: each line must already be out of the process's buffers.
        string path = Path.Combine(_temp.Path, "player.log");
        Assert.Equal(path, sink.LogFilePath);
        Assert.Equal(["one", "two", "three"], FileLines(path));
        Assert.Equal("", _stdout.ToString());
        Assert.Equal("", _stderr.ToString());
    }

    [Fact]
    public void The_previous_launch_log_is_kept_and_an_older_one_replaced()
    {
        foreach (string launch in new[] { "first", "second", "third" })
        {
            using var sink = new LogSink(_temp.Path, _stdout, _stderr) { EchoToConsole = false };
            sink.Write(LogSeverity.Info, launch);
        }

        Assert.Equal(["third"], FileLines(_temp.File("player.log")));
        Assert.Equal(["second"], FileLines(_temp.File("player-prev.log")));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_one_error_and_the_console_goes_on()
    {
        // A folder below a plain file can never be created, whoever runs the test.
        File.WriteAllText(_temp.File("not-a-folder"), "");
        string folder = Path.Combine(_temp.File("not-a-folder"), "logs");

        using var sink = new LogSink(folder, _stdout, _stderr);
        sink.Write(LogSeverity.Info, "still here");
        sink.Write(LogSeverity.Error, "and this");

        string[] errors = LinesOf(_stderr.ToString());
        Assert.Equal(2, errors.Length);
        Assert.Contains(folder, errors[0]);
        Assert.Equal("and this", errors[1]);
        Assert.Equal(["still here"], LinesOf(_stdout.ToString()));
        Assert.Null(sink.LogFilePath);
    }

    [Fact]
    public void LineWritten_is_raised_for_every_line_with_its_severity_even_without_echo()
    {
        using var sink = new LogSink(null, _stdout, _stderr) { EchoToConsole = false };
        var seen = new List<(LogSeverity, string)>();
        sink.LineWritten += (severity, line) => seen.Add((severity, line));

        sink.Write(LogSeverity.Info, "a");
        sink.Write(LogSeverity.Error, "b");

        Assert.Equal([(LogSeverity.Info, "a"), (LogSeverity.Error, "b")], seen);
    }

    [Fact]
    public void A_listener_may_log_again_without_deadlocking()
    {
        using var sink = new LogSink(null, _stdout, _stderr);
        sink.LineWritten += (severity, line) =>
        {
            if (severity == LogSeverity.Error)
            {
                sink.Write(LogSeverity.Info, "saw: " + line);
            }
        };

        sink.Write(LogSeverity.Error, "boom");

        Assert.Equal(["saw: boom"], LinesOf(_stdout.ToString()));
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        const int threads = 8;
        const int perThread = 500;
        using (var sink = new LogSink(_temp.Path, TextWriter.Synchronized(_stdout), _stderr))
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
        Assert.All(lines, l => Assert.Matches(@"^thread \d line \d+ x{200}$", l));
        Assert.Equal(threads * perThread, lines.Distinct().Count());
        Assert.Equal(lines.Order(), LinesOf(_stdout.ToString()).Order());
    }

    [Fact]
    public void Writing_after_dispose_still_reaches_the_console()
    {
        var sink = new LogSink(_temp.Path, _stdout, _stderr);
        sink.Write(LogSeverity.Info, "before");
        sink.Dispose();

        sink.Write(LogSeverity.Info, "after");

        Assert.Equal(["before", "after"], LinesOf(_stdout.ToString()));
        Assert.Equal(["before"], FileLines(_temp.File("player.log")));
    }
}
