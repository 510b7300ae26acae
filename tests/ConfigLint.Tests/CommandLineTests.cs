/*
 * Runs the lint command in-process and checks its exit code and what it prints. Write puts a
 * configuration into the test's temp folder and returns the name to pass as an argument; Start
 * runs the command with that folder as working directory, through StartIn, which packs the result
 * into a Run. xUnit builds a new instance for each test case, so no case sees another's files, and
 * Dispose releases the folder afterwards.
 */
using ConfigLint.Tests.Support;
using Platform.Testing;
using static ConfigLint.Tests.Support.Fixtures;

namespace ConfigLint.Tests;

/// <summary>The command line: exit codes, printed lines and the default files.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _temp = new("configlint-");

    private string Dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private sealed record Run(int ExitCode, string[] Output, string Error);

    private Run Start(params string[] args) => StartIn(Dir, args);

    /// <summary>
    /// Static and given its directory, so a test can also start somewhere below the temp folder.
    /// Normal output is split into lines with empty ones dropped, which makes Output[^1] the
    /// summary; error text stays whole because tests only search it.
    /// </summary>
    private static Run StartIn(string workingDirectory, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LintCommand.Run(args, output, error, workingDirectory);
        return new Run(code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    /// <summary>
    /// Returns the name as given, not the full path, so the command has to resolve it against its
    /// working directory and findings print it unchanged. Used inside an argument list, it has
    /// written the file before the command starts.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(Dir, name);
        // Needed for names with a folder, such as "cfg/g.json"; does nothing when the folder
        // exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return name;
    }

    /// <summary>
    /// Columns are case name, global text, ad text, exit code and summary line. Warnings alone keep
    /// the clean exit code, and a file that is not JSON is one error but still counts among the 2
    /// files. The "an error" row has a vendorList, so only the absent placeList is reported.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Outcomes => new()
    {
        { "clean", CleanGlobal, CleanAd, LintCommand.ExitClean, "configlint: 0 errors, 0 warnings in 2 files" },
        { "warnings only", """{ "debug": true, "colour": "red" }""", CleanAd, LintCommand.ExitClean, "configlint: 0 errors, 2 warnings in 2 files" },
        { "an error", CleanGlobal, """{ "vendorList": [] }""", LintCommand.ExitErrors, "configlint: 1 error, 0 warnings in 2 files" },
        { "not JSON", "{", CleanAd, LintCommand.ExitErrors, "configlint: 1 error, 0 warnings in 2 files" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_exit_code_says_whether_an_error_was_found(string name, string global, string ad, int exitCode, string summary)
    {
        var run = Start("--gb", Write("g.json", global), "--ad", Write("a.json", ad));

        // Assert.True rather than Assert.Equal, so that a failure shows the case name and
        // everything the command printed.
        Assert.True(run.ExitCode == exitCode, $"{name}: exit code {run.ExitCode}\n{string.Join("\n", run.Output)}{run.Error}");
        Assert.Equal(summary, run.Output[^1]);
        Assert.Equal("", run.Error);
    }

    [Fact]
    public void Each_finding_is_one_line_naming_the_file_as_given()
    {
        var run = Start("--gb", Write("cfg/g.json", """{ "debug": true }"""), "--ad", Write("cfg/a.json", CleanAd));

        // In { "debug": true } the key fills columns 3 to 9, the colon is 10 and the value starts
        // at 12, hence 1:12.
        Assert.Equal(
            ["cfg/g.json:1:12: warning CL051: \"debug\" is true: debug mode shows the unlock-all button and test ads; set it to false in a file that ships",
             "configlint: 0 errors, 1 warning in 2 files"],
            run.Output);
    }

    [Fact]
    public void A_file_that_does_not_exist_is_bad_usage()
    {
        var run = Start("--gb", Write("g.json", CleanGlobal), "--ad", "missing.json");

        Assert.Equal(LintCommand.ExitUsage, run.ExitCode);
        Assert.Contains("cannot read missing.json", run.Error);
        // The readable g.json must not produce a partial report: one unreadable file ends the run
        // before any line is printed.
        Assert.Empty(run.Output);
    }

    [Fact]
    public void A_folder_given_as_a_file_is_bad_usage()
    {
        // The path exists but cannot be read as a file, so a check for existence alone would not
        // be enough here.
        Directory.CreateDirectory(Path.Combine(Dir, "folder.json"));
        var run = Start("--gb", "folder.json", "--ad", Write("a.json", CleanAd));

        Assert.Equal(LintCommand.ExitUsage, run.ExitCode);
        Assert.Contains("cannot read folder.json", run.Error);
    }

    /// <summary>
    /// The rows are an unknown option, an option without its value, and a bare argument that
    /// belongs to no option.
    /// </summary>
    [Theory]
    [InlineData("--gbcfg", "x.json")]
    [InlineData("--gb")]
    [InlineData("extra")]
    public void Unknown_options_and_missing_values_are_bad_usage(params string[] args)
    {
        var run = Start(args);

        Assert.Equal(LintCommand.ExitUsage, run.ExitCode);
        Assert.Contains("see --help", run.Error);
    }

    [Fact]
    public void A_missing_file_is_skipped_with_a_note_when_asked()
    {
        var run = Start("--skip-missing", "--gb", Write("g.json", """{ "advertparam_nowhere_lowerlevel": "1" }"""), "--ad", "none.json");

        Assert.Equal(LintCommand.ExitClean, run.ExitCode);
        // Without an ad configuration the pacing keys have no placements to be compared with.
        Assert.Equal(["none.json: note: no such file; not checked", "configlint: 0 errors, 0 warnings in 1 file"], run.Output);
    }

    [Fact]
    public void Skipping_missing_files_still_fails_on_errors_in_the_others()
    {
        // Only a.json is counted, and its root is an array instead of an object, which is the one
        // error.
        var run = Start("--skip-missing", "--gb", "none.json", "--ad", Write("a.json", "[]"));

        Assert.Equal(LintCommand.ExitErrors, run.ExitCode);
        Assert.Equal("configlint: 1 error, 0 warnings in 1 file", run.Output[^1]);
    }

    [Fact]
    public void Without_options_the_shipped_files_of_the_enclosing_repository_are_checked()
    {
        Write(ShippedFiles.SolutionFile, "<Solution />");
        Write(Path.Combine(ShippedFiles.StreamingFolder, ShippedFiles.GlobalFileName), """{ "debug": true }""");
        Write(Path.Combine(ShippedFiles.StreamingFolder, ShippedFiles.AdFileName), CleanAd);
        // This folder is not created, so the search for the solution file has to climb from the
        // path alone. The finding is then named relative to the repository root, not to this
        // folder.
        string below = Path.Combine(Dir, "src", "Game");

        var run = StartIn(below);

        Assert.Equal(LintCommand.ExitClean, run.ExitCode);
        Assert.StartsWith($"{Path.Combine("assets", "streaming", "gbcfg.json")}:1:12: warning CL051:", run.Output[0]);
    }

    [Fact]
    public void Help_describes_the_options_and_succeeds()
    {
        var run = Start("--help");

        Assert.Equal(LintCommand.ExitClean, run.ExitCode);
        string help = string.Join("\n", run.Output);
        Assert.Contains("--gb", help);
        Assert.Contains("--ad", help);
        Assert.Contains("--skip-missing", help);
    }

    [Fact]
    public void The_code_list_names_every_code_once_with_its_severity()
    {
        var run = Start("--list-codes");

        Assert.Equal(LintCommand.ExitClean, run.ExitCode);
        // A code id is five characters, such as CL044, so the first five of each line are
        // compared, order included. The comparison would still pass if the table itself held an id
        // twice, hence the separate check for distinct ids.
        Assert.Equal(Findings.FindingCodes.All.Select(c => c.Id), run.Output.Select(line => line[..5]));
        Assert.Distinct(run.Output.Select(line => line[..5]));
        Assert.Contains(run.Output, line => line.StartsWith("CL044  error", StringComparison.Ordinal));
        Assert.Contains(run.Output, line => line.StartsWith("CL004  warning", StringComparison.Ordinal));
    }
}
