/*
 * Exercises MemoryLog, which keeps written lines with their severity for later inspection: order
 * and substring search, snapshots, and writes from several threads at once.
 */
using Platform.Logging;

namespace Platform.Tests.Logging;

public sealed class MemoryLogTests
{
    [Fact]
    public void Keeps_lines_with_severity_in_order_and_finds_substrings()
    {
        var log = new MemoryLog();
        log.Write(LogSeverity.Info, "level 1 loaded");
        log.Write(LogSeverity.Error, "progress cannot be saved");

        Assert.Equal([(LogSeverity.Info, "level 1 loaded"), (LogSeverity.Error, "progress cannot be saved")], log.Lines);
        Assert.True(log.Contains("cannot be saved"));
        Assert.True(log.Contains(LogSeverity.Error, "cannot"));
        // Severity and text must match on the same line; the log has an Info line, but not with
        // this text.
        Assert.False(log.Contains(LogSeverity.Info, "cannot"));
        // The search is case-sensitive, since the stored line begins with a small letter.
        Assert.False(log.Contains("Level 1"));
    }

    [Fact]
    public void Lines_is_a_snapshot_and_Clear_empties_the_log()
    {
        var log = new MemoryLog();
        log.Write(LogSeverity.Info, "a");
        var before = log.Lines;

        log.Write(LogSeverity.Info, "b");
        log.Clear();

        // The list taken before the second write still has its one line, so neither Write nor
        // Clear reaches it.
        Assert.Single(before);
        Assert.Empty(log.Lines);
        Assert.False(log.Contains("a"));
    }

    [Fact]
    public void Concurrent_writers_lose_no_line()
    {
        var log = new MemoryLog();
        // Each number is written once, so 4000 distinct texts mean that none was lost or
        // overwritten.
        Parallel.For(0, 4000, i => log.Write(LogSeverity.Warning, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(4000, log.Lines.Select(l => l.Line).Distinct().Count());
    }
}
