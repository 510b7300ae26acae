/*
 * Starts the built game as a child process in a temporary working folder and judges it by its exit
 * code, its two output streams and the files it leaves. Most tests go through Run, which waits for
 * the end. The signal test uses BuiltGame.Start instead, because it has to act while the game is
 * running. Tests pass '--data-dir data', so the log, preferences and analytics land under the
 * temporary folder, where LogFile and LogTexts look for them. The class belongs to a collection
 * that does not run in parallel with others.
 */
using System.Diagnostics;
using System.Text.Json;
using BallGame.CommandLine;
using Game.Tests.Support;
using Platform.Input;
using Platform.Storage;

namespace Game.Tests.CommandLine;

/// <summary>
/// The built game run as a developer runs it, in a process of its own (on the tests' own scenes):
/// what it prints, where it writes, what it exits with.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// Applies to each child process, not to a whole test: a test with two runs may take twice as
    /// long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly TempFolder _dir = new("game-run-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The temporary folder is the working folder of the child, so relative paths in the arguments
    /// resolve inside it.
    /// </summary>
    private BuiltGame.Result Run(params string[] args) => BuiltGame.Run(_dir.Path, Limit, args);

    /// <summary>
    /// Holds only for runs given '--data-dir data'.
    /// </summary>
    private string LogFile => _dir.File(Path.Combine("data", "logs", "player.log"));

    /// <summary>The log file's line texts, without the time and severity before each.</summary>
    private string[] LogTexts() => [.. File.ReadAllLines(LogFile).Select(l => Stamp().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value)];

    /// <summary>
    /// The severity fills five characters, so INFO and WARN carry a trailing blank before the
    /// separating one. Group 1 is the bare text. Lines without a stamp, such as the inner lines of
    /// a logged configuration, do not match and are left out by LogTexts.
    /// </summary>
    private static System.Text.RegularExpressions.Regex Stamp() => new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (?:INFO |WARN |ERROR) (.*)$");

    [Fact]
    public void Version_and_help_answer_and_exit_0()
    {
        var version = Run("--version");
        var help = Run("--help");

        Assert.True(version.ExitCode == 0, version.ToString());
        // The commit part is optional, so builds with and without it both pass.
        Assert.Matches(@"^Cube Knockout \d+\.\d+\.\d+( \(commit [0-9a-f]{7}\))?$", version.Output.Trim());
        Assert.True(help.ExitCode == 0, help.ToString());
        Assert.Contains("Exit codes:", help.Output);
    }

    [Fact]
    public void A_parse_error_is_printed_once_in_words()
    {
        var run = Run("--headless", "--frames", "ten");

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Equal([$"--frames takes a number of frames, a whole number from 0; 'ten' is not one {GameCommandLine.HelpPointer}"], run.ErrorLines);
        // An exception's type name, such as System.FormatException, would show up here if it
        // leaked into the message.
        Assert.DoesNotContain("System.", run.Error, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_quiet_run_prints_only_warnings_and_errors_and_the_log_file_has_every_line_stamped_and_whole()
    {
        // The setting's key is misspelt on purpose: it gives the run something to warn about
        // without stopping it.
        var run = Run("--headless", "--frames", "200", "--data-dir", "data", "--setting", "configServr=https://127.0.0.1:5443");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Output);
        Assert.All(run.ErrorLines, l => Assert.Matches("^(warning|error): ", l));
        Assert.Contains("warning: app setting 'configServr' (from --setting) is not one the game reads (did you mean 'configServer'?); ignored", run.ErrorLines);
        string[] file = File.ReadAllLines(LogFile);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (INFO |WARN |ERROR) ", file[0]);
        // Read as one string because the configuration spans several lines, which a check line by
        // line could not match.
        string text = File.ReadAllText(LogFile);
        // The SDK's lines as it writes them, configurations whole (their own lines included).
        Assert.Contains(" INFO  NUBOMSG NUBOManager adver NUBOManager init\n", text);
        string shipped = File.ReadAllText(Path.Combine(BuiltGame.StreamingFolder, "gbcfg.json"));
        Assert.Contains(" INFO  NUBOMSG NUBOManager adver NUBOManager read localCFG null use assets " + shipped, text);
    }

    [Fact]
    public void A_verbose_run_prints_every_line_with_configurations_cut_to_their_start()
    {
        var run = Run("--headless", "--frames", "200", "--data-dir", "data", "--verbose");

        Assert.True(run.ExitCode == 0, run.ToString());
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("NUBOMSG NUBOManager adver NUBOManager init", lines);
        var config = Assert.Single(lines, l => l.StartsWith("NUBOMSG NUBOManager adver NUBOManager read localCFG null use assets ", StringComparison.Ordinal));
        // The cut line has to name the log file, where the same configuration stands whole.
        Assert.EndsWith($"; whole in {LogFile})", config);
        Assert.All(lines, l => Assert.True(l.Length < 500, "a console line of " + l.Length + " characters"));
        // Every line the console shows whole is a line of the log file.
        var texts = LogTexts().ToHashSet();
        // Cut lines are skipped because their text differs from the log's. The others must equal a
        // log text once time and severity are taken off.
        Assert.All(lines.Where(l => !l.Contains("; whole in ", StringComparison.Ordinal)), l => Assert.Contains(l, texts));
    }

    [Fact]
    public void A_malformed_certificate_pin_is_one_line_and_the_game_goes_on_without_the_remote_configuration()
    {
        // 'zz:zz' has neither hex digits nor the length of a fingerprint. A server is set as well,
        // so the test can see that the bad pin switches it off too.
        var run = Run("--headless", "--frames", "400", "--data-dir", "data",
            "--setting", "configServer=https://127.0.0.1:9", "--setting", "pinnedCertificateSha256=zz:zz");

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.ErrorLines, l => l.Contains("pinnedCertificateSha256", StringComparison.Ordinal));
        Assert.Equal("error: app setting 'pinnedCertificateSha256' (from --setting): 'zz:zz' is not a SHA-256 fingerprint (64 hex digits; ':' and blanks allowed); "
            + "ignored, and so is 'configServer': the remote configuration is off for this run, the stored or shipped configuration is used", line);
        // Stack trace lines start this way, so the error is shown to come without one.
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        var texts = LogTexts();
        // No attempt to update the remote configuration was logged, which bears out the message
        // above.
        Assert.DoesNotContain(texts, t => t.Contains("updateRemoteConfig", StringComparison.Ordinal));
        Assert.Contains("Headless run ended after 400 frames in scene '1'", texts);
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_folder_the_command_runs_in()
    {
        _dir.Write("script.json", new InputTimeline { Scene = "1", Events = [new() { Frame = 5, Event = "down", X = 270, Y = 480 }, new() { Frame = 6, Event = "up", X = 270, Y = 480 }] }.ToJson());

        // The test does not create 'out', so the game has to make the folder for its recording.
        // Both scripted events fall within the 30 frames and are expected back in the recorded
        // file.
        var run = Run("--headless", "--frames", "30", "--data-dir", "data", "--input", "script.json", "--record", Path.Combine("out", "session.json"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(_dir.File(Path.Combine("data", "prefs.json"))), "no data folder in the working folder");
        Assert.Equal(2, InputTimeline.Load(_dir.File(Path.Combine("out", "session.json"))).Events.Count);
    }

    [Fact]
    public void Reset_config_removes_the_stored_configurations_keeps_progress_and_the_start_says_which_were_used()
    {
        string shipped = File.ReadAllText(Path.Combine(BuiltGame.StreamingFolder, "gbcfg.json"));
        // The replacement needs the exact text '"debug": false' in the shipped file. If its
        // spacing changed, the stored copy would equal the shipped one and the warning about a
        // difference would not come.
        string stored = shipped.Replace("\"debug\": false", "\"debug\": false, \"note\": \"from the server\"", StringComparison.Ordinal);
        string prefsPath = _dir.File(Path.Combine("data", "prefs.json"));
        Directory.CreateDirectory(Path.GetDirectoryName(prefsPath)!);
        // Written to the file the child will open, before the first run. 'Level' and '2' stand for
        // progress, which the reset must leave alone.
        var prefs = new PreferenceStore(prefsPath, new Platform.Logging.MemoryLog());
        prefs.SetString("gbconfig", stored);
        prefs.SetString("Level", "2");
        prefs.SetInt("2", 1);

        // The order matters: the first run must find the stored configuration and leave it there,
        // so that the second has something to remove.
        var before = Run("--headless", "--frames", "200", "--data-dir", "data");
        var reset = Run("--headless", "--frames", "200", "--data-dir", "data", "--reset-config");

        Assert.True(before.ExitCode == 0, before.ToString());
        var warning = Assert.Single(before.ErrorLines, l => l.Contains("Configurations in use", StringComparison.Ordinal));
        Assert.StartsWith("warning: Configurations in use: global gbcfg.json stored from the configuration server, ad adcfg.json shipped; the stored copy differs from the shipped gbcfg.json", warning);
        Assert.Contains("--reset-config", warning);

        Assert.True(reset.ExitCode == 0, reset.ToString());
        // Without --verbose, this line is the whole of standard output.
        Assert.Equal($"--reset-config: removed the stored gbconfig from {prefsPath}; the shipped gbcfg.json and adcfg.json are used, progress is kept", reset.Output.Trim());
        Assert.DoesNotContain(reset.ErrorLines, l => l.Contains("Configurations in use", StringComparison.Ordinal));
        Assert.Contains("Configurations in use: global gbcfg.json shipped, ad adcfg.json shipped", LogTexts());
        var after = new PreferenceStore(prefsPath, new Platform.Logging.MemoryLog());
        Assert.False(after.HasKey("gbconfig"));
        Assert.Equal(("2", 1), (after.GetString("Level"), after.GetInt("2")));
    }

    public static TheoryData<string> Signals => ["INT", "TERM"];

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_ends_a_recorded_run_cleanly_saving_the_recording_preferences_and_analytics(string signal)
    {
        if (OperatingSystem.IsWindows()) return; // no kill(1); Ctrl+C there takes the same way in
        _dir.Write("tap.json", new InputTimeline { Scene = "1", Events = [new() { Frame = 10, Event = "down", X = 270, Y = 480 }, new() { Frame = 11, Event = "up", X = 270, Y = 480 }] }.ToJson());
        // The frame count is far too large to be reached, so the signal is what ends the run.
        // --verbose is needed because the loop below waits for a log line on standard output,
        // which a quiet run would not print.
        using var game = BuiltGame.Start(_dir.Path, "--headless", "--frames", "100000000", "--data-dir", "data", "--input", "tap.json", "--record", "rec.json", "--verbose");
        // Read in the background from the start: a child whose error pipe fills up would block.
        var error = game.StandardError.ReadToEndAsync();
        // The level has started (and reported it) before the signal comes.
        string? line;
        // Ends at the wanted line, or with null if the game closes its output early, which the
        // next assertion reports.
        while ((line = game.StandardOutput.ReadLine()) is not null && !line.Contains("levelstart level 1", StringComparison.Ordinal))
        {
        }
        Assert.NotNull(line);
        // Started only after the loop, since one reader cannot serve two reads at once. It also
        // keeps the output pipe drained while the game shuts down.
        var output = game.StandardOutput.ReadToEndAsync();
        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

        Assert.True(game.WaitForExit(Limit), "the game did not end after SIG" + signal);
        await game.WaitForExitAsync();
        // The error text is awaited whether or not the check passes. The process has ended by
        // then, so the stream ends too.
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{await error}");
        var recording = InputTimeline.Load(_dir.File("rec.json"));
        Assert.Equal(["down", "up"], recording.Events.Select(e => e.Event));
        Assert.Contains("(stopped by a signal)", await output);
        var prefs = new PreferenceStore(_dir.File(Path.Combine("data", "prefs.json")), new Platform.Logging.MemoryLog());
        Assert.Equal(1, prefs.GetInt("appruncount"));
        // Each line of the analytics file is a JSON document of its own, so it is parsed line by
        // line.
        var events = File.ReadAllLines(_dir.File(Path.Combine("data", "analytics.jsonl"))).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Contains("level1_enter", events);
    }
}

/// <summary>Tests that start the built game in processes of their own, one at a time: each takes a core and real seconds.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessCollection
{
    /// <summary>
    /// Shared by the definition here and the Collection attribute on ProgramRunTests; the two must
    /// match for the tests to run alone.
    /// </summary>
    public const string Name = "Alone: the built game in child processes";
}
