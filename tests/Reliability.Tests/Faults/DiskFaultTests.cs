using System.Text.Json;
using OutsideWorld.NativeHost;
using Platform.FrameLoop;
using Platform.Native;
using Platform.UI;
using Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Reliability.Tests.Faults;

/// <summary>
/// A full disk and a read-only data folder while the game is played: it plays on, says once in
/// the log and once on screen that progress cannot be saved, keeps the progress in memory, and
/// saves it whole as soon as it can; nothing already on disk is damaged.
/// </summary>
public sealed class DiskFaultTests(ITestOutputHelper output)
{
    private const string PrefsCannotBeWritten = "cannot be written, progress cannot be saved";
    private const string AnalyticsCannotBeWritten = "cannot be written, events are lost until it can";

    [Fact]
    public void OnAFullDisk_TheGamePlaysOn_TellsThePlayerOnce_AndSavesEverythingWhenSpaceComesBack()
    {
        using var disk = new DiskFault();
        output.WriteLine("full disk made with " + disk.Kind);
        int lastWon;
        using (var game = new GameSession(disk.DataDir))
        {
            var bot = new Bot(game, 1);
            Assert.True(bot.ReachALevel());
            Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
            Assert.Equal("1", game.Engine.Preferences.GetString("Level"));

            disk.Fill();
            Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
            Assert.Equal(1, CountNotices(game));
            // The analytics file may still have room in its last block for a few levels' events:
            // play on until its writes fail too (they do within a few levels).
            int playedFull = 1;
            while (playedFull < 3 || (!AnalyticsWriteFailed(game) && playedFull < 10))
            {
                Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
                playedFull++;
            }

            // In memory, nothing is missing; on disk, nothing was half written.
            lastWon = 1 + playedFull;
            Assert.Equal(lastWon.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Engine.Preferences.GetString("Level"));
            Assert.False(game.Engine.Preferences.CanSave);
            Assert.Single(game.Errors, e => e.Contains(PrefsCannotBeWritten, StringComparison.Ordinal));
            AssertOneLinePerRunOfFailures(game, "analytics file", AnalyticsCannotBeWritten);
            Assert.Equal(0, game.Engine.BehaviourErrors);

            disk.Free();
            Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
            Assert.True(game.Engine.Preferences.CanSave);
            Assert.Contains(game.Log.Lines, l => l.Line.Contains("can be written again", StringComparison.Ordinal) && l.Line.Contains("preferences", StringComparison.Ordinal));
            // Told once a run, not at every failure.
            Assert.Equal(1, CountNotices(game));
        }

        using var again = new GameSession(disk.DataDir);
        var prefs = again.Engine.Preferences;
        Assert.Equal((lastWon + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), prefs.GetString("Level"));
        for (int level = 1; level <= lastWon + 1; level++) Assert.Equal(1, prefs.GetInt(level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(again.Errors);
        AssertWholeLines(Path.Combine(disk.DataDir, DesktopNativeHost.AnalyticsFileName));
    }

    [Fact]
    public void InAReadOnlyDataFolder_TheGamePlays_SaysOnceThatProgressCannotBeSaved_AndChangesNothing()
    {
        using var disk = new DiskFault();
        output.WriteLine("read-only folder made with " + disk.Kind);
        using (var first = new GameSession(disk.DataDir))
        {
            var bot = new Bot(first, 1);
            Assert.True(bot.ReachALevel());
            Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
        }
        var before = Snapshot(disk.DataDir);
        if (disk.IsRealDisk) disk.MakeReadOnly();

        using (var game = new GameSession(disk.DataDir))
        {
            if (!disk.IsRealDisk)
            {
                // The fallback can only fail writes once the game has its folder: compare from here.
                before = Snapshot(disk.DataDir);
                disk.MakeReadOnly();
            }
            var bot = new Bot(game, 2);
            Assert.True(bot.ReachALevel());
            Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
            Assert.Equal(LevelOutcome.Won, bot.PlayLevel());

            Assert.Equal(1, CountNotices(game));
            Assert.Single(game.Errors, e => e.Contains(PrefsCannotBeWritten, StringComparison.Ordinal));
            Assert.Single(game.Errors, e => e.Contains(AnalyticsCannotBeWritten, StringComparison.Ordinal));
            var others = game.Errors.Where(e => e.Contains(disk.DataDir, StringComparison.Ordinal)
                && !e.Contains(PrefsCannotBeWritten, StringComparison.Ordinal) && !e.Contains(AnalyticsCannotBeWritten, StringComparison.Ordinal)
                // A folder swapped for a file also has no SDK folder in it, which a read-only one keeps.
                && (disk.IsRealDisk || !e.Contains("can not make folder", StringComparison.Ordinal))).ToList();
            Assert.True(others.Count == 0, "other error lines about the folder:\n" + string.Join("\n", others));
            Assert.Equal(0, game.Engine.BehaviourErrors);
            output.WriteLine(string.Join("\n", game.Errors));
            output.WriteLine(game.ConsoleText);
        }
        disk.MakeWritable();

        var after = Snapshot(disk.DataDir);
        if (!disk.IsRealDisk)
        {
            // The player's log was open before the swap and went on being written where it was.
            before.Remove("logs/player.log");
            after.Remove("logs/player.log");
        }
        Assert.Equal(before, after);
    }

    private static bool AnalyticsWriteFailed(GameSession game) =>
        game.Log.Lines.Any(l => l.Line.StartsWith("analytics file", StringComparison.Ordinal) && l.Line.Contains(AnalyticsCannotBeWritten, StringComparison.Ordinal));

    // The notices that progress cannot be saved, shown so far in the session (each closes itself after a while).
    private static int CountNotices(GameSession game) =>
        game.ShownOverlays.OfType<NoticeOverlay>().Count(n => n.Text == "Progress cannot be saved");

    // A nearly full disk can still take a short line in the last block of a file: each run of
    // failed writes is one error line, and a write that goes through again says so.
    private static void AssertOneLinePerRunOfFailures(GameSession game, string file, string failure)
    {
        var lines = game.Log.Lines.Where(l => l.Line.StartsWith(file, StringComparison.Ordinal)
            && (l.Line.Contains(failure, StringComparison.Ordinal) || l.Line.Contains("can be written again", StringComparison.Ordinal))).ToList();
        Assert.NotEmpty(lines);
        bool failing = false;
        foreach (var (severity, line) in lines)
        {
            bool failed = line.Contains(failure, StringComparison.Ordinal);
            Assert.True(failed != failing, $"'{line}' after a line that said the same");
            Assert.Equal(failed, severity == Platform.Logging.LogSeverity.Error);
            failing = failed;
        }
    }

    private static void AssertWholeLines(string path)
    {
        string text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        foreach (var line in text[..^1].Split('\n')) JsonDocument.Parse(line).Dispose();
    }

    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(folder, p), p => Convert.ToBase64String(File.ReadAllBytes(p)));
}
