/*
 * Runs the level checker in process through LevelCheckCommand.Run and looks at its exit code,
 * output and error lines, and solution files. The constructor gives each test its own copy of the
 * scenes in a temporary folder, and Check passes that folder as the working directory, so relative
 * paths such as "scenes" and "solutions" resolve inside it.
 */
namespace LevelCheck.Tests;

/// <summary>The level checker's command line on small levels of the tests' own: the table, the progress, the exit codes, where it writes.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _dir = new("levelcheck-");

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a test may rewrite a level in its
    /// copy without touching the others.
    /// </summary>
    public CommandLineTests()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "Scenes");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = _dir.File(Path.Combine("scenes", Path.GetRelativePath(from, file)));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => _dir.Dispose();

    private sealed record Run(int ExitCode, string[] Output, string[] Error);

    /// <summary>Runs the checker as typed in the test's folder.</summary>
    private Run Check(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = LevelCheckCommand.Run(args, output, error, _dir.Path);
        // Blank lines are dropped and the rest trimmed, so indexes such as Output[3] count only
        // lines with text.
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Run(code, Lines(output), Lines(error));
    }

    [Fact]
    public void One_level_won_is_said_by_its_number_with_progress_while_it_is_searched_and_its_solution_where_the_command_was_typed()
    {
        var run = Check("--scenes", "scenes", "--level", "1", "--out", "solutions");

        Assert.True(run.ExitCode == LevelCheckCommand.ExitWon, string.Join("\n", run.Output.Concat(run.Error)));
        Assert.Equal(["Level 1 was won within its stock.", "Solutions written to solutions"], run.Output[^2..]);
        Assert.StartsWith("| 1 | 5 | 5 | won | 1 |", run.Output[3]);
        // Progress goes to the error writer, which keeps it out of the table; the replay count and
        // seconds vary from run to run, so only their shape is matched.
        Assert.Contains(run.Error, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^level 1: searching shot 1 of at most 5 \(\d+ replays, \d+ s\)$"));
        Assert.True(File.Exists(_dir.File(Path.Combine("solutions", "level-1.json"))));
    }

    [Fact]
    public void A_level_whose_cubes_knock_each_other_out_before_the_first_shot_is_flagged()
    {
        // Two cubes of the line put into each other: they touch as the level starts.
        string level = _dir.File(Path.Combine("scenes", "1.json"));
        // Moves one cube from 9.2 to 8.5 so that it overlaps its neighbour. If the scene no longer
        // holds this exact text, Replace changes nothing and the level stays winnable, which fails
        // the test.
        File.WriteAllText(level, File.ReadAllText(level).Replace("[0, 0, 9.2]", "[0, 0, 8.5]", StringComparison.Ordinal));

        var run = Check("--scenes", "scenes", "--level", "1", "--out", "solutions");

        Assert.Equal(LevelCheckCommand.ExitNotWon, run.ExitCode);
        Assert.Contains(run.Output, l => l.StartsWith("| 1 | 5 | 5 | NOT OK: 2 of 5 cubes knock each other out before the first shot", StringComparison.Ordinal));
        Assert.Equal("Level 1 failed the check.", run.Output[^2]);
    }

    [Fact]
    public void The_solutions_and_the_table_are_the_same_on_one_worker_as_on_several()
    {
        var alone = Check("--scenes", "scenes", "--out", "alone", "--jobs", "1");
        var together = Check("--scenes", "scenes", "--out", "together", "--jobs", "6");

        Assert.Equal(LevelCheckCommand.ExitWon, alone.ExitCode);
        Assert.Equal(alone.ExitCode, together.ExitCode);
        // The replays played and the time taken differ; what was found does not.
        static string[] Found(Run run) => [.. run.Output.Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Select(l => string.Join('|', l.Split('|')[..6]))];
        Assert.Equal(Found(alone), Found(together));
        var files = Directory.GetFiles(_dir.File("alone")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(5, files.Length);
        Assert.Equal(files, Directory.GetFiles(_dir.File("together")).Select(Path.GetFileName).Order().ToArray());
        // The solutions have to match character for character, so the number of workers must not
        // influence which solution is chosen.
        foreach (var file in files)
            Assert.Equal(File.ReadAllText(_dir.File(Path.Combine("alone", file!))), File.ReadAllText(_dir.File(Path.Combine("together", file!))));
    }

    /// <summary>
    /// Each expected text is only the start of the error line; the last one breaks off where the
    /// path of the temporary folder would follow.
    /// </summary>
    public static TheoryData<string[], string> Usage => new()
    {
        { ["--jobs", "0"], "levelcheck: --jobs 0: at least one replay has to run at a time" },
        { ["--beam", "wide"], "levelcheck: Cannot parse argument 'wide' for option '--beam'" },
        { ["--bogus"], "levelcheck: Unrecognized command or argument '--bogus'" },
        { ["--scenes", "scenes", "--level", "99"], "levelcheck: no level named '99' (levels: 1, 2, 3, 4, 5)" },
        { ["--scenes", "nowhere"], "levelcheck: --scenes nowhere: no build-order.txt in " },
    };

    [Theory]
    [MemberData(nameof(Usage))]
    public void Bad_usage_is_exit_code_2(string[] args, string start)
    {
        var run = Check(args);

        Assert.Equal(LevelCheckCommand.ExitUsage, run.ExitCode);
        Assert.StartsWith(start, run.Error[0]);
        // A refused command line prints nothing to the output, not even a table header.
        Assert.Empty(run.Output);
    }
}
