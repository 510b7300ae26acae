/*
 * Runs the report command in-process, as a user would from a shell, and judges it by its exit
 * code, its two output streams and the page it writes. Run captures the streams; ReportFixture
 * supplies folders of device logs. The tests cover a full report, the filter options, commands and
 * folders that fail, and input with a damaged line.
 */
using Insights.Tool;

namespace Insights.Tests;

public sealed class InsightsCommandTests
{
    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int exit = InsightsCommand.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void AFolderOfDevices_BecomesOneOfflinePage_WithProgressOnTheErrorStream()
    {
        using var folder = new TempFolder();
        ReportFixture.WriteFolder(folder.File("devices"));
        // Lies inside the devices folder and is not named on the command line, so the command has
        // to find it by itself.
        File.WriteAllText(folder.File("devices/adcfg.json"), ReportFixture.AdConfig);
        string page = folder.File("out/report.html");

        var (exit, output, error) = Run(folder.File("devices"), "--out", page);

        Assert.Equal(InsightsCommand.ExitOk, exit);
        Assert.Contains("2 devices", output, StringComparison.Ordinal);
        // Progress goes to the error stream, which keeps the output stream to the result when it
        // is piped.
        Assert.Contains("read 2/2 files", error, StringComparison.Ordinal);
        string html = File.ReadAllText(page);
        Assert.Contains("data-level=\"1\" data-started=\"2\" data-won=\"2\"", html, StringComparison.Ordinal);
        // Shows by the positions the folder's adcfg.json names.
        Assert.Contains("data-placement=\"gethint_rv\"", html, StringComparison.Ordinal);
        // A saved page has no server to ask again, so it must not offer the filter form.
        Assert.DoesNotContain("<form", html, StringComparison.Ordinal);
        // The SVG namespace is removed first because it is a name that browsers do not load; any
        // other address would mean that the page is not self-contained.
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("https://", html, StringComparison.Ordinal);
        // A finished run must leave no temporary file beside the report.
        Assert.False(File.Exists(page + ".tmp"));
    }

    /// <summary>
    /// The options must select the same figures as the served page's query does: version 1.1 leaves
    /// one start of level 2 without a win.
    /// </summary>
    [Theory]
    [InlineData("--version", "1.1", "data-level=\"2\" data-started=\"1\" data-won=\"0\"")]
    [InlineData("--to", "2026-12-24", "data-level=\"2\" data-started=\"1\" data-won=\"1\"")]
    [InlineData("--from", "2026-12-25", "data-level=\"1\" data-started=\"1\" data-won=\"1\"")]
    public void TheFilter_PicksTheEvents(string option, string value, string expected)
    {
        using var folder = new TempFolder();
        ReportFixture.WriteFolder(folder.Path);
        string page = folder.File("report.html");
        Assert.Equal(InsightsCommand.ExitOk, Run(folder.Path, "--out", page, option, value).Exit);
        Assert.Contains(expected, File.ReadAllText(page), StringComparison.Ordinal);
    }

    /// <summary>
    /// Mistakes in the command line itself end with ExitUsage; a sound command that fails on what
    /// it finds on disk ends with ExitFailed. The last row names an existing folder as the output
    /// file, so reading succeeds and writing fails.
    /// </summary>
    public static TheoryData<string[], int, string> Failures => new()
    {
        { ["{root}"],                                               InsightsCommand.ExitUsage,  "--out FILE is required" },
        { ["{root}", "--out", "{root}/r.html", "--from", "24.12.2026"], InsightsCommand.ExitUsage, "--from 24.12.2026: not a day" },
        { ["{root}", "--out", "{root}/r.html", "--from", "2026-12-25", "--to", "2026-12-24"], InsightsCommand.ExitUsage, "is after --to" },
        { ["{root}/nowhere", "--out", "{root}/r.html"],             InsightsCommand.ExitFailed, "no such folder" },
        { ["{root}/empty", "--out", "{root}/r.html"],               InsightsCommand.ExitFailed, "no analytics.jsonl in it" },
        { ["{root}/devices", "--out", "{root}/r.html", "--ad-config", "{root}/broken.json"], InsightsCommand.ExitFailed, "broken.json: not JSON" },
        { ["{root}/devices", "--out", "{root}/devices"],            InsightsCommand.ExitFailed, "cannot write the report" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AWrongCommandOrFolder_IsSaidInWords(string[] args, int exitCode, string message)
    {
        // Sets up what the rows refer to: an empty folder, a good one and a broken ad
        // configuration. The folder "nowhere" is deliberately not created.
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("empty"));
        ReportFixture.WriteFolder(folder.File("devices"));
        File.WriteAllText(folder.File("broken.json"), "{ not json");
        // The temporary path is known only at run time, so the rows carry {root} and it is filled
        // in here.
        var (exit, _, error) = Run([.. args.Select(a => a.Replace("{root}", folder.Path, StringComparison.Ordinal))]);
        Assert.Equal(exitCode, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void BadLines_AreReportedByFileAndLine_AndTheRestIsRead()
    {
        using var folder = new TempFolder();
        ReportFixture.WriteFolder(folder.Path);
        // The line is complete and valid JSON, but its id is text, so it counts as bad rather than
        // torn.
        File.AppendAllText(folder.File("bob/analytics.jsonl"), "{\"id\": \"seven\"}\n");
        var (exit, output, error) = Run(folder.Path, "--out", folder.File("r.html"));
        Assert.Equal(InsightsCommand.ExitOk, exit);
        // Bob's file has Lines lines before the append, so the bad one is number Lines + 1. A
        // damaged line costs only itself: the exit code stays ExitOk and the summary mentions the
        // skip.
        Assert.Contains("bob/analytics.jsonl:" + (ReportFixture.Bob().Lines + 1) + ": \"id\" is not a whole number", error, StringComparison.Ordinal);
        Assert.Contains("1 lines skipped", output, StringComparison.Ordinal);
    }
}
