/*
 * Feeds the game unusable paths and checks what the player gets back. The first three tests go
 * through RunGame, which calls the program's entry point in this process and returns its exit code
 * with the text of both console streams. The last plays a GameSession with a bot instead, so it
 * can look at preferences and overlays that console text would not show. RunGame replaces the
 * process-wide console writers, and xUnit does not run tests of one collection at the same time.
 */
using Platform.FrameLoop;
using Platform.Native;
using Platform.UI;
using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// What a player types on the command line: a timeline file that is not there is one line and an
/// exit code, and a data folder that cannot be made still gives a game that plays and says
/// progress cannot be saved.
/// </summary>
[Collection(Alone.Console)]
public sealed class CommandLineInputTests
{
    /// <summary>Runs the game's entry point with its console caught.</summary>
    private static (int Exit, string Out, string Error) RunGame(params string[] args)
    {
        // The real writers are kept here and put back in the finally block, so a Main that throws
        // cannot leave later tests writing into a disposed StringWriter.
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int exit = BallGame.Program.Main(args);
            return (exit, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    [Theory]
    [InlineData("missing.json")]
    [InlineData("a-folder")]
    public void AnInputTimelineThatCannotBeRead_IsOneLineAndExitCode2(string name)
    {
        using var folder = new TempFolder("cli");
        // The folder is made for both cases, but only the "a-folder" case points at it: that path
        // exists yet cannot be opened as a file, while "missing.json" does not exist at all.
        Directory.CreateDirectory(folder.File("a-folder"));
        string path = folder.File(name);

        var (exit, _, error) = RunGame("--headless", "--frames", "1", "--data-dir", folder.File("data"), "--input", path);

        Assert.Equal(2, exit);
        // Dropping empty entries removes the piece after the final newline, so Single counts only
        // lines with text.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(path + ": cannot be read: ", line);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyDataFolder_IsOneLineAndExitCode2(string dataDir)
    {
        var (exit, output, error) = RunGame("--headless", "--frames", "1", "--data-dir", dataDir);

        Assert.Equal(2, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--data-dir: expected a folder", line);
        Assert.DoesNotContain("Headless run ended", output);
    }

    [Fact]
    public void ADataFolderThatCannotBeMade_TheGameStillRunsItsFrames()
    {
        using var folder = new TempFolder("cli");
        File.WriteAllText(folder.File("a-file"), "");
        // The parent of this path is an ordinary file, so creating the folder fails whatever
        // rights the user running the tests has.
        string dataDir = Path.Combine(folder.File("a-file"), "data");

        var (exit, output, error) = RunGame("--headless", "--frames", "300", "--data-dir", dataDir, "--verbose");

        Assert.Equal(0, exit);
        Assert.Contains($"data folder '{dataDir}' cannot be made", error);
        Assert.Contains("Headless run ended after 300 frames in scene '1'", output);
    }

    [Fact]
    public void ADataFolderThatCannotBeMade_TheGamePlays_AndSaysProgressCannotBeSaved()
    {
        using var folder = new TempFolder("cli");
        File.WriteAllText(folder.File("a-file"), "");
        using var game = new GameSession(Path.Combine(folder.File("a-file"), "data"));

        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());

        Assert.Equal("2", game.Engine.Preferences.GetString("Level"));
        Assert.Single(game.ShownOverlays.OfType<NoticeOverlay>(), n => n.Text == Engine.ProgressNotSavedNotice);
        Assert.Contains(game.Errors, e => e.Contains("cannot be made", StringComparison.Ordinal));
        Assert.Equal(0, game.Engine.BehaviourErrors);
    }
}
