/*
 * Parses the arguments with System.CommandLine and then follows one route: usage errors, the
 * library's own help or version output, the code list, the text-id check, or the lint of the two
 * configuration files. The routes are tested in that order and each returns, so --list-codes wins
 * over --texts, and --texts disregards --gb and --ad. Findings, notes and summaries go to the
 * output writer, usage and read errors to the error writer. Relative paths are resolved against
 * the working directory passed in.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using ConfigLint.Findings;

namespace ConfigLint;

/// <summary>
/// The command line: which files to check, the printed findings and summary, and the exit
/// code (0 clean or warnings only, 1 errors found, 2 bad usage or a file that cannot be read).
/// </summary>
internal static class LintCommand
{
    public const int ExitClean = 0;
    public const int ExitErrors = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter output, TextWriter error, string workingDirectory)
    {
        var gbOption = new Option<string?>("--gb") { Description = $"The global configuration to check (default: the shipped {ShippedFiles.GlobalFileName})", HelpName = "FILE" };
        var adOption = new Option<string?>("--ad") { Description = $"The ad configuration to check (default: the shipped {ShippedFiles.AdFileName})", HelpName = "FILE" };
        var skipMissingOption = new Option<bool>("--skip-missing") { Description = "Skip a file that does not exist, with a note, instead of failing" };
        var listCodesOption = new Option<bool>("--list-codes") { Description = "Print every finding code with its severity and meaning, and exit" };
        var textsOption = new Option<bool>("--texts") { Description = "Check instead the text ids the scenes and the code look up against the string tables (CL060, CL061)" };
        var root = new RootCommand(
            "Checks a gbcfg.json and an adcfg.json against what the Nubo SDK will do with them and prints one line per finding, "
            + "FILE:LINE:COLUMN: error|warning CODE: message. Exit code 1 when an error was found, 0 otherwise, 2 for bad usage or unreadable files.")
        {
            gbOption, adOption, skipMissingOption, listCodesOption, textsOption,
        };

        ParseResult parsed = root.Parse(args);
        // The pattern reads as "ParseErrorAction or null", so errors that come with another
        // action, such as help, do not stop here and that action still runs below.
        if (parsed.Errors.Count > 0 && parsed.Action is ParseErrorAction or null)
        {
            foreach (var parseError in parsed.Errors) error.WriteLine($"configlint: {parseError.Message}");
            error.WriteLine("configlint: see --help");
            return ExitUsage;
        }
        if (parsed.Action is not null)
        {
            // --help or --version: the library prints them.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        // Answered before the repository search, so it works in any directory.
        if (parsed.GetValue(listCodesOption))
        {
            foreach (FindingCode code in FindingCodes.All)
            {
                // "error" is padded to the seven characters of "warning" to keep the summaries in
                // one column.
                output.WriteLine($"{code.Id}  {(code.Severity == Severity.Error ? "error  " : "warning")}  {code.Summary}");
            }
            return ExitClean;
        }

        // The working directory is searched first, then the tool's own location. Null is not yet a
        // failure: with both --gb and --ad given, nothing below needs a repository.
        string? repositoryRoot = ShippedFiles.FindRepositoryRoot(workingDirectory)
            ?? ShippedFiles.FindRepositoryRoot(AppContext.BaseDirectory);
        if (parsed.GetValue(textsOption))
        {
            if (repositoryRoot is null)
            {
                error.WriteLine($"configlint: no {ShippedFiles.SolutionFile} above {workingDirectory}: --texts checks a repository's scenes, code and string tables");
                return ExitUsage;
            }
            var (findings, checkedFiles) = Texts.TextIdCheck.Run(repositoryRoot, workingDirectory);
            foreach (Finding finding in findings) output.WriteLine(finding.Format());
            // Severity has just two values, so whatever is not an error is counted as a warning in
            // the summary.
            int textErrors = findings.Count(f => f.Severity == Severity.Error);
            output.WriteLine($"configlint: {Count(textErrors, "error")}, {Count(findings.Count - textErrors, "warning")} in {Count(checkedFiles, "file")}");
            return textErrors > 0 ? ExitErrors : ExitClean;
        }
        // An explicit option wins over the shipped file. The default is null only without a
        // repository, so giving --gb alone there still ends in the usage error below.
        string? gbPath = parsed.GetValue(gbOption) ?? DefaultPath(repositoryRoot, ShippedFiles.GlobalFileName, workingDirectory);
        string? adPath = parsed.GetValue(adOption) ?? DefaultPath(repositoryRoot, ShippedFiles.AdFileName, workingDirectory);
        if (gbPath is null || adPath is null)
        {
            error.WriteLine($"configlint: no {ShippedFiles.SolutionFile} above {workingDirectory}, so there are no shipped files to default to: give --gb and --ad");
            return ExitUsage;
        }

        bool skipMissing = parsed.GetValue(skipMissingOption);
        // A failed read of the first file ends the run before the second is tried. Past this check
        // a null input means the file was skipped.
        if (!TryRead(gbPath, workingDirectory, skipMissing, output, error, out ConfigInput? global)
            || !TryRead(adPath, workingDirectory, skipMissing, output, error, out ConfigInput? ad))
        {
            return ExitUsage;
        }

        LintReport report = ConfigLinter.Lint(global, ad);
        foreach (Finding finding in report.Findings) output.WriteLine(finding.Format());
        // Counts only files that were read; with both skipped the summary says "0 files".
        int files = (global is null ? 0 : 1) + (ad is null ? 0 : 1);
        output.WriteLine($"configlint: {Count(report.Errors, "error")}, {Count(report.Warnings, "warning")} in {Count(files, "file")}");
        return report.Errors > 0 ? ExitErrors : ExitClean;
    }

    // Shown relative to where the tool was started, as a compiler would.
    private static string? DefaultPath(string? repositoryRoot, string fileName, string workingDirectory) =>
        repositoryRoot is null ? null : Path.GetRelativePath(workingDirectory, ShippedFiles.PathIn(repositoryRoot, fileName));

    /// <summary>
    /// Returns false only when reading fails. A skipped file returns true with a null input, so
    /// callers must check both results.
    /// </summary>
    private static bool TryRead(string path, string workingDirectory, bool skipMissing, TextWriter output, TextWriter error, out ConfigInput? input)
    {
        input = null;
        // The full path is used only for file access; messages and the ConfigInput keep the path
        // as given.
        string fullPath = Path.GetFullPath(path, workingDirectory);
        // An existing directory does not count as missing: it goes on to ReadAllBytes, which
        // throws, and is reported as unreadable.
        if (skipMissing && !File.Exists(fullPath) && !Directory.Exists(fullPath))
        {
            output.WriteLine($"{path}: note: no such file; not checked");
            return true;
        }
        try
        {
            input = new ConfigInput(path, File.ReadAllBytes(fullPath));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"configlint: cannot read {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Gives "1 error" but "0 errors" and "2 errors"; it only appends an "s", so the noun must form
    /// its plural that way.
    /// </summary>
    private static string Count(int n, string noun) => $"{n} {noun}{(n == 1 ? "" : "s")}";
}
