/*
 * Runs the benchmark rows picked by --only in ascending order, through one shared Measurements
 * object, and prints them as a Markdown table. The machine's load is sampled before the first row
 * and after the last, so a reader can judge how busy the machine was around the figures. With
 * --draw-child the action instead prints one measurement as JSON and stops. The exit code tells a
 * calling script whether a goal was missed.
 */
using System.CommandLine;
using System.Globalization;
using Bench.Quick;

var runsOption = new Option<int>("--runs") { Description = "Repetitions of each timed measurement (row 1 times four windows); the table shows medians and percentiles over them", DefaultValueFactory = _ => 7 };
var onlyOption = new Option<string?>("--only") { Description = "Only these rows, by number: e.g. 1,3,7" };
var drawChildOption = new Option<bool>("--draw-child") { Description = "Internal: measure only the paced window and print it (run under a virtual display)", Hidden = true };
var outOption = new Option<string?>("--out") { Description = "Also write the table, with the date, the machine and its load, as Markdown to this file" };
var root = new RootCommand("Measures the game against its eight performance goals side by side in one run and prints medians, p95/p99 where a goal asks, ratios and met / not met. Run it in Release.")
{
    runsOption, onlyOption, outOption, drawChildOption,
};
root.SetAction(result =>
{
    // Checked first, so a child run returns before it reads the other options or starts a row.
    if (result.GetValue(drawChildOption))
    {
        Console.WriteLine("DRAW " + System.Text.Json.JsonSerializer.Serialize(Measurements.DrawHere()));
        return 0;
    }
    // Zero or a negative count becomes 1, so at least one repetition is requested.
    int runs = Math.Max(1, result.GetValue(runsOption));
    // Entries are matched as text after trimming: "3, 1,," gives the set 3 and 1, while "03"
    // matches no row.
    var only = result.GetValue(onlyOption) is { } list
        ? list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet()
        : ["1", "2", "3", "4", "5", "6", "7", "8"];
    string loadBefore = MachineLoad.Now();
    var m = new Measurements(runs, Console.Error);
    var rows = new List<Row>();
    if (only.Contains("1")) rows.Add(m.LevelFifteen());
    if (only.Contains("2")) rows.Add(m.EveryLevel());
    if (only.Contains("3")) rows.Add(m.Stress());
    if (only.Contains("4")) rows.Add(m.Draw());
    if (only.Contains("5")) rows.Add(m.Startup());
    if (only.Contains("6")) rows.Add(m.LevelCheck());
    // Drawn frames need the virtual display; row 4's child run serves both rows when both are asked.
    if (only.Contains("7")) rows.Add(m.Allocations(drawn: File.Exists("/usr/bin/xvfb-run")));
    if (only.Contains("8")) rows.Add(m.PeakMemory());
    var table = string.Join('\n', [Row.Header, .. rows.Select(r => r.ToString())]);
    Console.WriteLine(table);
    string loadAfter = MachineLoad.Now();
    Console.WriteLine($"load average before: {loadBefore}; after: {loadAfter}");
    if (result.GetValue(outOption) is { } path)
    {
        var header = string.Create(CultureInfo.InvariantCulture,
            $"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}, --runs {runs}; load average (1, 5, 15 min) before {loadBefore}, after {loadAfter}.");
        File.WriteAllText(path, header + "\n\n" + table + "\n");
    }
    // Only a false Met gives 1; null, a goal that could not be measured, does not fail the run.
    return rows.All(r => r.Met != false) ? 0 : 1;
});
return root.Parse(args).Invoke();
