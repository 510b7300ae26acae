using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Bench.Quick;

var runsOption = new Option<int>("--runs") { Description = "Repetitions of each timed measurement; the table shows medians", DefaultValueFactory = _ => 9 };
var onlyOption = new Option<string?>("--only") { Description = "Only these measurements, by number: e.g. 1,3,7 (1 level 15 vs Jitter2, 2 stress, 3 allocations, 4 drawing, 5 start-up, 6 level checker, 7 scene load)" };
var framesOption = new Option<long>("--steady-frames") { Description = "Steady frames of play counted for allocations and collections", DefaultValueFactory = _ => 10_000 };
var drawFramesOption = new Option<int>("--draw-frames") { Description = "Frames timed for each drawing loop", DefaultValueFactory = _ => 300 };
var levelsOption = new Option<string>("--checker-levels") { Description = "Levels the level checker solves for its speed", DefaultValueFactory = _ => "1,8,15" };
var outOption = new Option<string?>("--out") { Description = "Also write the table, with the date and the machine, as Markdown to this file" };
var drawChildOption = new Option<bool>("--draw-child") { Description = "Internal: measure only the drawing loops and print them (run under a virtual display)", Hidden = true };

var root = new RootCommand("Measures the game side by side with its limits in one run and prints a table of medians and ratios: "
    + "simulated frames against bare Jitter2, a 1,000-cube stress chain, allocations of steady play, drawing against a bare MonoGame loop, "
    + "start-up against a bare window, the level checker's speed and scene loading. Run it in Release; drawing is measured under xvfb-run when it is installed.")
{
    runsOption, onlyOption, framesOption, drawFramesOption, levelsOption, outOption, drawChildOption,
};
root.SetAction(result =>
{
    int drawFrames = result.GetValue(drawFramesOption);
    if (result.GetValue(drawChildOption))
    {
        var (o, b) = Measurements.DrawHere(drawFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"DRAW {o} {b}"));
        return 0;
    }
    int runs = Math.Max(1, result.GetValue(runsOption));
    var only = result.GetValue(onlyOption) is { } list
        ? list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet()
        : ["1", "2", "3", "4", "5", "6", "7"];
    var m = new Measurements(runs, Console.Error);
    var rows = new List<Row>();
    if (only.Contains("1")) rows.AddRange(m.HeaviestLevel());
    if (only.Contains("2")) rows.AddRange(m.Stress());
    if (only.Contains("3")) rows.AddRange(m.SteadyFrames(result.GetValue(framesOption)));
    if (only.Contains("4")) rows.AddRange(m.Draw(drawFrames, () => DrawUnderDisplay(drawFrames)));
    if (only.Contains("5")) rows.AddRange(m.Startup());
    if (only.Contains("6")) rows.AddRange(m.LevelChecker(result.GetValue(levelsOption)!.Split(',', StringSplitOptions.TrimEntries)));
    if (only.Contains("7")) rows.AddRange(m.SceneLoad());

    var table = string.Join('\n', [Row.Header, .. rows.Select(r => r.ToString())]);
    Console.WriteLine(table);
    if (result.GetValue(outOption) is { } path)
    {
        var header = string.Create(CultureInfo.InvariantCulture,
            $"Run {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}, {runs} runs a measurement.");
        File.WriteAllText(path, header + "\n\n" + table + "\n");
    }
    return rows.All(r => r.Met != false) ? 0 : 1;
});
return root.Parse(args).Invoke();

// The software renderer only rasterizes what is shown or read back; a virtual display shows every
// frame for real, so the bare loop's presenting costs what it costs on a desktop.
static (double Ours, double Bare, string Where) DrawUnderDisplay(int frames)
{
    if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        var (o, b) = Measurements.DrawHere(frames);
        return (o, b, "on the display given");
    }
    if (File.Exists("/usr/bin/xvfb-run"))
    {
        var info = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1080x1920x24", Environment.ProcessPath!]) info.ArgumentList.Add(a);
        if (!Environment.ProcessPath!.EndsWith("Quick", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(Row).Assembly.Location);
        foreach (var a in (string[])["--draw-child", "--draw-frames", frames.ToString(CultureInfo.InvariantCulture)]) info.ArgumentList.Add(a);
        info.Environment.Remove("SDL_VIDEODRIVER");
        using var child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("DRAW ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the drawing child printed no result: " + output);
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), "under xvfb-run (Mesa llvmpipe)");
    }
    var (ours, bare) = Measurements.DrawHere(frames);
    return (ours, bare, "offscreen (no xvfb-run: presenting costs nothing there)");
}
