using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using BallGame;
using Platform.FrameLoop;

namespace LevelCheck;

/// <summary>
/// The level checker's command line: which levels, where their solutions go, the table printed.
/// Exit codes: 0 every level checked was won, 1 one was not (or its cubes knock each other out
/// before the first shot), 2 bad usage. Relative paths are taken from the folder the command was
/// typed in; the solutions go to the repository's docs/solutions and the results to its README's
/// level table, wherever the command is typed, unless --out and --readme say otherwise.
/// </summary>
public static class LevelCheckCommand
{
    public const int ExitWon = 0;
    public const int ExitNotWon = 1;
    public const int ExitUsage = 2;

    /// <summary>The solution file beside the build, from the repository's root.</summary>
    public static readonly string SolutionsFolder = Path.Combine("docs", "solutions");

    /// <param name="workingDirectory">Where relative paths start: the folder the command was typed in.</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, string workingDirectory)
    {
        var levelOption = new Option<string?>("--level") { Description = "Check only this level (its scene name, e.g. 7)", HelpName = "N" };
        var outOption = new Option<string?>("--out") { Description = "Folder for the solutions as input timelines (default: the repository's docs/solutions)", HelpName = "DIR" };
        var scenesOption = new Option<string?>("--scenes") { Description = "Folder of the scenes to check, with its build order and prefabs (default: the shipped scenes)", HelpName = "DIR" };
        var readmeOption = new Option<string?>("--readme")
        {
            Description = "Markdown file whose level table (between its level-table markers) gets the results (default: the repository's README.md for the shipped levels, none with --scenes; 'none' writes no table)",
            HelpName = "FILE",
        };
        var jobsOption = new Option<int?>("--jobs") { Description = "Replays played at once, over all levels (default: one per core); the solutions are the same for any number", HelpName = "N" };
        var beamOption = new Option<int>("--beam") { Description = "How many partial shot sequences the search keeps per step; a level not won is searched again with twice as many", DefaultValueFactory = _ => 4, HelpName = "N" };
        var root = new RootCommand("Proves every shipped level can be won: searches drag gestures that clear all enemies within the level's balls, "
            + "and writes each solution as an input timeline that `dotnet run --project src/Game -- --input FILE` replays in the window. "
            + "Exit codes: 0 every level was won, 1 a level was not (or its cubes knock each other out before the first shot), 2 bad usage.")
        {
            levelOption, outOption, scenesOption, beamOption, readmeOption, jobsOption,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"levelcheck: {e.Message} (see --help)");
            return ExitUsage;
        }
        if (parsed.Action is not null && args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });

        var game = GameAssets.Definition();
        string? repository = RepositoryRoot(workingDirectory) ?? RepositoryRoot(AppContext.BaseDirectory);
        bool shipped = parsed.GetValue(scenesOption) is null;
        if (parsed.GetValue(scenesOption) is { } scenes)
        {
            string folder = Path.GetFullPath(scenes, workingDirectory);
            if (!File.Exists(Path.Combine(folder, "build-order.txt")))
            {
                error.WriteLine($"levelcheck: --scenes {scenes}: no build-order.txt in {folder}");
                return ExitUsage;
            }
            game = game with { ScenesFolder = folder };
        }
        var levels = new Platform.SceneFiles.SceneFileLoader(game.ScenesFolder, new Platform.SceneFiles.BehaviourTypes()).ReadBuildOrder()
            .Where(n => int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out _)).ToList();
        if (parsed.GetValue(levelOption) is { } only)
        {
            if (!levels.Contains(only))
            {
                error.WriteLine($"levelcheck: no level named '{only}' (levels: {string.Join(", ", levels)})");
                return ExitUsage;
            }
            levels = [only];
        }
        string? outDir = parsed.GetValue(outOption) is { } given ? Path.GetFullPath(given, workingDirectory) : repository is null ? null : Path.Combine(repository, SolutionsFolder);
        // The README's table is of the shipped levels: other scenes write none unless asked to.
        string? readme = parsed.GetValue(readmeOption) is { } named
            ? named == "none" ? null : Path.GetFullPath(named, workingDirectory)
            : shipped && repository is not null ? Path.Combine(repository, "README.md") : null;
        if (outDir is null)
        {
            error.WriteLine($"levelcheck: no repository (BallGame.slnx) above {workingDirectory} or the tool, so no docs/solutions to write to: give --out DIR");
            return ExitUsage;
        }
        Directory.CreateDirectory(outDir);
        int beam = parsed.GetValue(beamOption);
        int jobs = parsed.GetValue(jobsOption) ?? Environment.ProcessorCount;
        if (jobs < 1)
        {
            error.WriteLine($"levelcheck: --jobs {jobs}: at least one replay has to run at a time");
            return ExitUsage;
        }

        output.WriteLine($"Shots are pressed only once the ball is ready, after a pause of {LevelRun.HumanPauseFrames / 60.0:0.0#} s, as a person would.");
        output.WriteLine("| level | enemies | balls | result | shots used | replays | search time |");
        output.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");
        var failed = new List<string>();
        var rows = new List<LevelRow>();
        // The levels are searched side by side, their replays sharing the workers; each row is
        // printed in level order once its level and those before it are done. A search mostly
        // waits for its replays, so it gets a thread of its own, not one of the pool's.
        using var workers = new ReplayWorkers(jobs);
        var progress = TextWriter.Synchronized(error);
        var searches = levels.Select(level => Task.Factory.StartNew(() => Check(level, beam, game, workers, progress),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToList();
        for (int i = 0; i < levels.Count; i++)
        {
            string level = levels[i];
            var row = searches[i].GetAwaiter().GetResult();
            if (!row.Won || row.LostBeforeFirstShot > 0) failed.Add(level);
            File.WriteAllText(Path.Combine(outDir, $"level-{level}.json"), row.Run.Timeline.ToJson());
            rows.Add(new LevelRow(level, LevelTable.IdeaOf(Path.Combine(game.ScenesFolder, level + ".json")), row.Run.EnemiesAtStart, row.Run.BallsAtStart, row.Shots, row.Won && row.LostBeforeFirstShot == 0));
            output.WriteLine(row.Format());
        }
        output.WriteLine(Summary(levels, failed));
        output.WriteLine($"Solutions written to {Path.GetRelativePath(workingDirectory, outDir)}");
        if (readme is not null)
        {
            try
            {
                LevelTable.UpdateFile(readme, rows);
                output.WriteLine($"Level table of {Path.GetRelativePath(workingDirectory, readme)} updated.");
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"levelcheck: {readme}: level table not written: {e.Message}");
                return ExitUsage;
            }
        }
        return failed.Count == 0 ? ExitWon : ExitNotWon;
    }

    /// <summary>The closing line: one level by its name, several by their count.</summary>
    internal static string Summary(IReadOnlyList<string> levels, IReadOnlyList<string> failed) =>
        levels.Count == 1
            ? failed.Count == 0 ? $"Level {levels[0]} was won within its stock." : $"Level {levels[0]} failed the check."
            : failed.Count == 0 ? "Every level was won within its stock." : $"{failed.Count} level(s) failed the check: {string.Join(", ", failed)}.";

    /// <summary>The repository above <paramref name="start"/>: the working folder first, else the tool's own.</summary>
    private static string? RepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BallGame.slnx"))) return dir.FullName;
        return null;
    }

    private static CheckedLevel Check(string level, int beam, GameDefinition game, ReplayWorkers workers, TextWriter progress)
    {
        var watch = Stopwatch.StartNew();
        // Progress goes to standard error, so the table on standard output stays a table.
        void Tell(int shot, int most, int replays) =>
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: searching shot {shot} of at most {most} ({replays} replays, {watch.Elapsed.TotalSeconds:0} s)"));
        var solver = new LevelSolver(level, beam, game, workers) { Progress = Tell };
        var (shots, run) = solver.Solve();
        int replays = solver.Replays;
        if (run.EnemiesLeft > 0 && solver.LostBeforeFirstShot == 0)
        {
            // A narrow search can miss a solution; a wider one costs more time but finds more.
            progress.WriteLine($"level {level}: not won with a beam of {beam}; searching again with {beam * 2}");
            var wider = new LevelSolver(level, beam * 2, game, workers) { Progress = Tell };
            (shots, run) = wider.Solve();
            replays += wider.Replays;
        }
        watch.Stop();
        return new CheckedLevel(level, run, shots.Count, replays, watch.Elapsed, solver.LostBeforeFirstShot);
    }

    private sealed record CheckedLevel(string Level, RunResult Run, int Shots, int Replays, TimeSpan Time, int LostBeforeFirstShot)
    {
        public bool Won => Run.EnemiesLeft == 0 && Run.Won;

        public string Format()
        {
            string result = LostBeforeFirstShot > 0
                ? $"NOT OK: {LostBeforeFirstShot} of {Run.EnemiesAtStart} cubes knock each other out before the first shot (cubes touching at the start?)"
                : Won ? "won" : $"NOT WON ({Run.EnemiesLeft} left)";
            return string.Create(CultureInfo.InvariantCulture,
                $"| {Level} | {Run.EnemiesAtStart} | {Run.BallsAtStart} | {result} | {Shots} | {Replays} | {Time.TotalSeconds:0.0} s |");
        }
    }
}
