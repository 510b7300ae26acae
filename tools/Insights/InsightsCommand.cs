/*
 * Turns command-line arguments into one report page and an exit code. Run parses and checks the
 * arguments, then passes Write a filter and a full output path. Write finds the event files,
 * imports them into a store that lives only for that step, renders the page as a string and only
 * then touches the output path. Usage mistakes end in Run before the folder is searched, while
 * failed reading or writing ends in Write. Messages and progress go to the error writer, leaving
 * the output writer for help and the closing summary.
 */
using System.CommandLine;
using System.Globalization;
using Insights.Files;
using Insights.Page;
using Insights.Report;
using Insights.Store;

namespace Insights.Tool;

/// <summary>
/// The dashboard without a server: reads a folder of devices' analytics.jsonl files into a
/// store in memory and writes the report as one HTML file.
/// </summary>
internal static class InsightsCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    private const string Description = """
        Writes the studio's dashboard (the level funnel, win rates and durations, ad positions' shows
        against chances, rewarded videos, banners, sessions) as one HTML file that opens offline,
        from a folder of devices' analytics.jsonl files at any depth. A file's device is the text of
        the device-id file beside it, or else its folder. Progress goes to the error stream.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var folder = new Argument<string>("folder") { Description = "Folder of analytics.jsonl files (searched at any depth)" };
        var outFile = new Option<string?>("--out") { Description = "The HTML file to write", HelpName = "FILE" };
        var version = new Option<string?>("--version") { Description = "Only the events of this app version", HelpName = "V" };
        var from = new Option<string?>("--from") { Description = "Only events from this UTC day on (yyyy-mm-dd)", HelpName = "DAY" };
        var to = new Option<string?>("--to") { Description = "Only events up to this UTC day (yyyy-mm-dd)", HelpName = "DAY" };
        var adConfig = new Option<string?>("--ad-config")
        {
            Description = "The ad configuration that names each ad unit's position (default: FOLDER/adcfg.json when there is one)",
            HelpName = "FILE",
        };
        var command = new RootCommand(Description) { folder, outFile, version, from, to, adConfig };
        // --version filters by app version here; the tool's own version is not asked for.
        foreach (var o in command.Options.OfType<VersionOption>().ToList()) command.Options.Remove(o);

        var result = command.Parse(args);
        // Asking for help is not a parse error, so it is looked for in the raw arguments;
        // otherwise a plain --help would run on into the check for --out.
        bool wantsHelp = args.Any(a => a is "--help" or "-h" or "-?");
        if (result.Errors.Count > 0 || wantsHelp)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            // The command has no action of its own, so this only runs the library's help or
            // parse-error output; the exit code comes from the error count instead.
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return result.Errors.Count > 0 ? ExitUsage : ExitOk;
        }
        // The option is not declared as required, so a missing and an empty value both end here
        // with this message.
        if (result.GetValue(outFile) is not { Length: > 0 } outPath)
        {
            error.WriteLine("--out FILE is required: the HTML file to write (see --help)");
            return ExitUsage;
        }
        if (!TryDay(result.GetValue(from), "--from", error, out var fromDay) || !TryDay(result.GetValue(to), "--to", error, out var toDay)) return ExitUsage;
        // Equal days pass, because the queries include both bounds: from 2024-05-01 to 2024-05-01
        // reports that one day.
        if (fromDay is not null && toDay is not null && fromDay > toDay)
        {
            error.WriteLine($"--from {fromDay:yyyy-MM-dd} is after --to {toDay:yyyy-MM-dd}: no day is in between");
            return ExitUsage;
        }
        string? versionText = result.GetValue(version);
        // An empty version becomes null, which the queries take as all versions.
        var filter = new ReportFilter(string.IsNullOrEmpty(versionText) ? null : versionText, fromDay, toDay);
        return Write(result.GetValue(folder)!, Path.GetFullPath(outPath), filter, result.GetValue(adConfig), output, error);
    }

    /// <summary>
    /// The page is complete in memory before anything is written, so a failure while reading leaves
    /// an earlier report at the same path as it was.
    /// </summary>
    private static int Write(string folderPath, string outPath, ReportFilter filter, string? adConfigPath, TextWriter output, TextWriter error)
    {
        AnalyticsFolder found;
        AdUnitMap units;
        try
        {
            found = AnalyticsFolder.Find(folderPath);
            // A path given by the user is used without an existence check; the default counts only
            // when the file is there, and with neither the map is empty.
            string? config = adConfigPath ?? DefaultAdConfig(found.Root);
            units = config is null ? AdUnitMap.Empty : AdUnitMap.FromAdConfigFile(Path.GetFullPath(config));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine(e.Message);
            return ExitFailed;
        }
        if (found.Files.Count == 0)
        {
            error.WriteLine($"{found.Root}: no {AnalyticsFolder.AnalyticsFileName} in it or under it");
            return ExitFailed;
        }

        var issues = new ReadIssues();
        var progress = new ProgressLine(error);
        string html;
        InsightsReport report;
        try
        {
            // The store is disposed when this block ends, so the report and the page must both be
            // made inside it.
            using var store = DuckDbEventStore.InMemory();
            EventImport.Run(found, store, issues, progress);
            // Progress lines are held to one per half second, so the final state may not have been
            // shown yet.
            progress.Done();
            report = store.Report(filter, units);
            html = DashboardPage.Render(report, DashboardPageOptions.Static(folderPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"reading the files failed: {e.Message}");
            return ExitFailed;
        }
        foreach (string example in issues.Examples) error.WriteLine("skipped " + example);
        // Examples can be fewer than the bad lines: 25 bad lines with 10 examples print "15 more".
        if (issues.BadLines > issues.Examples.Count) error.WriteLine($"skipped {issues.BadLines - issues.Examples.Count} more lines that are not events");

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
            // Written beside and moved over, so a reader never sees half a page.
            string temporary = outPath + ".tmp";
            // The temporary file shares the target's folder, and so its volume, which lets the
            // move be a rename.
            File.WriteAllText(temporary, html);
            File.Move(temporary, outPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{outPath}: cannot write the report: {e.Message}");
            return ExitFailed;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{outPath}: {report.Events:N0} events from {report.Devices:N0} devices in the report; {issues.BadLines} lines skipped as not events, {issues.TornLines} torn last lines ignored"));
        return ExitOk;
    }

    private static string? DefaultAdConfig(string root)
    {
        string path = Path.Combine(root, "adcfg.json");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// True with a null day means no bound was given; false means the message has already been
    /// written. The format is exact: 2024-05-01 passes, 2024-5-1 does not.
    /// </summary>
    private static bool TryDay(string? text, string option, TextWriter error, out DateOnly? day)
    {
        day = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            day = parsed;
            return true;
        }
        error.WriteLine($"{option} {text}: not a day as yyyy-mm-dd");
        return false;
    }
}
