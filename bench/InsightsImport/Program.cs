/*
 * Times reading, storing, importing and reporting over generated device files in a temporary
 * folder. It first reads the files alone, then appends batches already in memory, so that the two
 * shares of an import can be told apart. Then it runs the whole import against an in-memory store
 * and a file store, each time importing the same files twice and making the report. The folder,
 * database included, is deleted at the end even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using Bench.InsightsImport;
using Insights.Files;
using Insights.Report;
using Insights.Store;

// Imports a million events from devices' files into the store, as tools/Insights and a
// server's first fill do, and makes the report over them: the times of each step.
//   dotnet run -c Release --project bench/InsightsImport [-- DEVICES EVENTS_EACH]
int devices = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
int eventsEach = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000;

string folder = Directory.CreateTempSubdirectory("insights-import-").FullName;
try
{
    long bytes = SyntheticDevices.Write(folder, devices, eventsEach);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{devices} devices x {eventsEach:N0} events = {(long)devices * eventsEach:N0} events, {bytes / 1048576.0:0.0} MB of analytics.jsonl"));

    var read = Stopwatch.StartNew();
    long count = 0;
    foreach (var batch in AnalyticsFolder.Find(folder).Read(new ReadIssues())) count += batch.Events.Count;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reading alone: {read.Elapsed.TotalSeconds:0.00} s for {count:N0} events"));

    // The store's share: the batches read beforehand, then appended.
    var all = AnalyticsFolder.Find(folder).Read(new ReadIssues()).ToList();
    using (var memory = DuckDbEventStore.InMemory())
    {
        var append = Stopwatch.StartNew();
        foreach (var batch in all) memory.Append(batch);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"storing alone: {append.Elapsed.TotalSeconds:0.00} s for {all.Count} batches"));
    }
    // Lets go of the batches, so the stores below do not run with the whole data set still held in
    // memory.
    all.Clear();
    foreach (string kind in new[] { "memory", "file" })
    {
        string dbPath = Path.Combine(folder, ".config-server", DuckDbEventStore.FileName);
        // Started before the store is opened, so the import time includes opening it.
        var clock = Stopwatch.StartNew();
        using var store = kind == "memory" ? DuckDbEventStore.InMemory() : DuckDbEventStore.Open(dbPath);
        var issues = new ReadIssues();
        long stored = EventImport.Run(AnalyticsFolder.Find(folder), store, issues).Stored;
        double import = clock.Elapsed.TotalSeconds;

        clock.Restart();
        // The second run should find each event of the first: 1,000,000 stored less 1,000,000
        // already held leaves 0, and anything else is reported below.
        stored -= EventImport.Run(AnalyticsFolder.Find(folder), store, issues).AlreadyStored;
        double again = clock.Elapsed.TotalSeconds;

        clock.Restart();
        var report = store.Report(ReportFilter.All, AdUnitMap.Empty);
        double reportTime = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kind,-6} store: import {import:0.00} s ({report.Events / import:N0} events/s), the same files again (all already held) {again:0.00} s, report {reportTime:0.00} s; {report.Levels.Count} levels, {issues.BadLines} bad lines"));
        if (stored != 0) Console.WriteLine($"  the second import stored {stored} events it should have held already");
    }
}
finally
{
    // Each store is disposed at the end of its loop turn, so the database file is closed by now.
    Directory.Delete(folder, recursive: true);
}
