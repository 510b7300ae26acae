/*
 * Calls GameCommandLine.Parse in the test's own process, with string writers in place of the
 * console, and checks the options, exit code and texts together. Three outcomes are told apart: a
 * mistake gives no options and the usage code, a warning gives options and the Ok code, and
 * --version or --help gives no options but still Ok. The private Parse helper gathers all of this
 * into one tuple. The last test ties the exit code table to the README.
 */
using BallGame.CommandLine;

namespace Game.Tests.CommandLine;

/// <summary>How the game's command line reads what a developer types: mistakes told once and in words, warnings, defaults.</summary>
public class CommandLineParseTests
{
    /// <summary>
    /// Error text is split into trimmed, non-empty lines, so line endings do not matter and a test
    /// can compare the whole list. The version is passed in, which keeps the --version test
    /// independent of the build.
    /// </summary>
    private static (Platform.FrameLoop.LaunchOptions? Options, int Exit, string Output, string[] Errors) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var options = GameCommandLine.Parse(args, output, error, out int exit, version: "Cube Knockout 9.9.9");
        return (options, exit, output.ToString(), error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Each row holds the arguments and the message without the help pointer, which the test
    /// appends. The '-3' row shows that a value starting with a dash is still read as the value of
    /// --frames, not as another option.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--frames", "abc"], "--frames takes a number of frames, a whole number from 0; 'abc' is not one" },
        { ["--frames", "-3"], "--frames takes a number of frames, a whole number from 0; '-3' is not one" },
        { ["--seed", "1.5"], "--seed takes a seed, a whole number; '1.5' is not one" },
        { ["--fram", "3"], "'--fram' is not an option of the game (did you mean '--frames'?)" },
        { ["level-7.json"], "'level-7.json' is not an option or a value of one" },
        { ["--headless", "--screenshot", "shot.png"], "--headless draws nothing, so there is no frame to save: leave --headless out (--offscreen draws without a display)" },
        { ["--headless", "--screenshot-at", "60:shot.png"], "--headless draws nothing, so there is no frame to save: leave --headless out (--offscreen draws without a display)" },
        { ["--screenshot-at", "shot.png"], "--screenshot-at 'shot.png': expected N:PATH with N a frame number from 1, e.g. 60:shot.png" },
        { ["--window", "20x20"], "--window '20x20': expected WIDTHxHEIGHT in pixels, each from 64 to 8192, such as 540x960" },
        { ["--setting", "configServer"], "--setting 'configServer': expected KEY=VALUE, such as configServer=https://127.0.0.1:5443" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_in_words_with_a_pointer_to_help_and_exit_code_2(string[] args, string line)
    {
        var run = Parse(args);

        Assert.Null(run.Options);
        Assert.Equal(ExitCodes.Usage, run.Exit);
        // The whole list is compared, so a second error line, or the same one told twice, fails
        // the test.
        Assert.Equal([$"{line} {GameCommandLine.HelpPointer}"], run.Errors);
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// The last column is the language left in the options. A malformed code is dropped and gives
    /// null, while 'fr' is well formed and stays 'fr' although the English texts are shown.
    /// </summary>
    public static TheoryData<string[], string, string?> Warnings => new()
    {
        { ["--lang", "xx-yy-zzzzzzzzz"], "warning: --lang 'xx-yy-zzzzzzzzz' is not a language code such as en or zh-CN; the system language is reported instead", null },
        { ["--lang", "fr"], "warning: --lang 'fr': the game's texts are in English and Chinese (en, zh-CN); the English ones are shown", "fr" },
        { ["--headless", "--offscreen"], "warning: --offscreen has no effect with --headless, which draws nothing", null },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void A_doubtful_option_is_a_warning_and_the_run_goes_on(string[] args, string warning, string? lang)
    {
        var run = Parse(args);

        Assert.NotNull(run.Options);
        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Equal([warning], run.Errors);
        Assert.Equal(lang, run.Options.Lang);
    }

    [Fact]
    public void Version_prints_the_version_and_runs_nothing()
    {
        var run = Parse("--version");

        Assert.Null(run.Options);
        Assert.Equal((ExitCodes.Ok, "Cube Knockout 9.9.9"), (run.Exit, run.Output.Trim()));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Help_lists_every_exit_code_and_the_new_options()
    {
        var run = Parse("--help");

        Assert.Null(run.Options);
        Assert.Equal(ExitCodes.Ok, run.Exit);
        foreach (var (code, meaning) in ExitCodes.Table) Assert.Contains($"  {code}  {meaning}", run.Output);
        foreach (string option in new[] { "--verbose", "--reset-config", "--version", "--headless" }) Assert.Contains(option, run.Output);
    }

    [Fact]
    public void Paths_are_fixed_to_the_folder_the_command_was_typed_in()
    {
        // Covers a bare name, a nested path and a path behind the '5:' frame prefix, which has to
        // be split off before the folder is put in front.
        var run = Parse("--data-dir", "data", "--record", Path.Combine("out", "rec.json"), "--input", "in.json", "--screenshot-at", "5:shots/a.png");

        var o = run.Options!;
        string here = Environment.CurrentDirectory;
        // Expected paths are built with the platform's separator, so 'shots/a.png', typed with a
        // slash, must come out in that form too.
        Assert.Equal(
            new[] { Path.Combine(here, "data"), Path.Combine(here, "out", "rec.json"), Path.Combine(here, "in.json"), Path.Combine(here, "shots", "a.png") },
            new[] { o.DataDir!, o.Record!, o.Input!, o.ScreenshotsAt[0].Path });
    }

    [Fact]
    public void The_exit_code_table_of_the_README_is_the_programs()
    {
        string readme = File.ReadAllText(Path.Combine(RepoFolders.Root(), "README.md"));

        // The README row must match code and meaning to the letter, so a meaning changed in
        // ExitCodes.Table has to be changed there as well.
        foreach (var (code, meaning) in ExitCodes.Table) Assert.Contains($"| {code} | {meaning} |", readme);
    }
}
