using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using LevelCheck;

var levelOption = new Option<string?>("--level") { Description = "Check only this level (its scene name, e.g. 7)" };
var outOption = new Option<string?>("--out") { Description = "Folder for the solutions as input timelines (default: docs/solutions)" };
var readmeOption = new Option<string?>("--readme") { Description = "Markdown file whose level table (between its level-table markers) gets the results (default: README.md when it exists here; 'none' writes no table)" };
var beamOption = new Option<int>("--beam") { Description = "How many partial shot sequences the search keeps per step; a level not won is searched again with twice as many", DefaultValueFactory = _ => 4 };
var root = new RootCommand("Proves every shipped level can be won: searches drag gestures that clear all enemies within the level's balls, "
    + "and writes each solution as an input timeline that `dotnet run --project src/Game -- --input FILE` replays in the window.")
{
    levelOption, outOption, beamOption, readmeOption,
};
root.SetAction(result =>
{
    var levels = BallGame.GameAssets.LevelNames();
    if (result.GetValue(levelOption) is { } only)
    {
        if (!levels.Contains(only)) { Console.Error.WriteLine($"no level named '{only}' (levels: {string.Join(", ", levels)})"); return 2; }
        levels = [only];
    }
    var outDir = result.GetValue(outOption) ?? Path.Combine("docs", "solutions");
    Directory.CreateDirectory(outDir);
    Console.WriteLine($"Shots are pressed only once the ball is ready, after a pause of {LevelRun.HumanPauseFrames / 60.0:0.0#} s, as a person would.");
    Console.WriteLine("| level | enemies | balls | result | shots used | replays | search time |");
    Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");
    int failures = 0;
    var rows = new List<LevelRow>();
    var scenes = Path.Combine(BallGame.GameAssets.AssetsFolder(), "scenes");
    foreach (var level in levels)
    {
        var watch = Stopwatch.StartNew();
        int beam = result.GetValue(beamOption);
        var solver = new LevelSolver(level, beam);
        var (shots, run) = solver.Solve();
        int replays = solver.Replays;
        if (run.EnemiesLeft > 0)
        {
            // A narrow search can miss a solution; a wider one costs more time but finds more.
            var wider = new LevelSolver(level, beam * 2);
            (shots, run) = wider.Solve();
            replays += wider.Replays;
        }
        watch.Stop();
        bool won = run.EnemiesLeft == 0 && run.Won;
        if (!won) failures++;
        File.WriteAllText(Path.Combine(outDir, $"level-{level}.json"), run.Timeline.ToJson());
        rows.Add(new LevelRow(level, LevelTable.IdeaOf(Path.Combine(scenes, level + ".json")), run.EnemiesAtStart, run.BallsAtStart, shots.Count, won));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {level} | {run.EnemiesAtStart} | {run.BallsAtStart} | {(won ? "won" : $"NOT WON ({run.EnemiesLeft} left)")} | {shots.Count} | {replays} | {watch.Elapsed.TotalSeconds:0.0} s |"));
    }
    Console.WriteLine(failures == 0 ? "Every level was won within its stock." : $"{failures} level(s) could not be won.");
    var readme = result.GetValue(readmeOption) ?? (File.Exists("README.md") ? "README.md" : null);
    if (readme is not null && readme != "none")
    {
        try
        {
            LevelTable.UpdateFile(readme, rows);
            Console.WriteLine($"Level table of {readme} updated.");
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{readme}: level table not written: {e.Message}");
            return 2;
        }
    }
    return failures == 0 ? 0 : 1;
});
return root.Parse(args).Invoke();
