/*
 * Turns the argument array into a LaunchOptions, or into null with an exit code when there is
 * nothing to run. Parse declares the options, lets System.CommandLine read the arguments, then
 * passes through gates in a fixed order: parse errors, help, version, checks on the values,
 * warnings, result. Number options go through Whole, which reports a bad value as a parse error,
 * so ErrorLines words it together with the library's own errors. Checks that the library knows
 * nothing of, such as the form of a window size or two options that exclude each other, are made
 * afterwards on the parsed values. The caller must test for null before using the result.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Platform.Device;
using Platform.FrameLoop;
using Platform.SceneFiles;

namespace BallGame.CommandLine;

/// <summary>
/// The game's command line: every option of the executable, read into <see cref="LaunchOptions"/>.
/// A mistake is told once, in words, with a pointer to --help, and gives exit code 2; paths are
/// taken relative to the folder the command was typed in.
/// </summary>
public static class GameCommandLine
{
    /// <summary>What an error line ends with.</summary>
    public const string HelpPointer = "(see --help for every option)";

    /// <summary>
    /// Parses the arguments. On errors, --help or --version, writes to <paramref name="output"/> or
    /// <paramref name="error"/> and returns null with the exit code; warnings go to <paramref name="error"/>
    /// and the run goes on.
    /// </summary>
    /// <param name="version">What --version prints; the program's own version when not given.</param>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode, string description = "Run the game.", string? version = null)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, logs, analytics and SDK files (default: the per-user application data folder)", HelpName = "DIR" };
        var offscreen = new Option<bool>("--offscreen") { Description = "Draw without a display (SDL's offscreen driver, Mesa's software renderer)" };
        // With the constant at 600 the text reads 600 frames and 10 s, as the division by 60 takes
        // 60 frames to a second.
        var headless = new Option<bool>("--headless") { Description = $"No window and no drawing: simulation only; without --frames it runs {DefaultHeadlessFrames} frames ({DefaultHeadlessFrames / 60} s of game time), after the last event of an --input script" };
        // Whole's default lower limit applies, so 0 is accepted and -1 is a parse error.
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames", HelpName = "N", CustomParser = r => Whole(r, "a number of frames") };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last drawn frame as PNG at exit", HelpName = "PATH" };
        // With multiple arguments per token off, each value needs its own --screenshot-at; a
        // second bare value after one is left unmatched and reported.
        var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "Save frame N as PNG (repeatable)", HelpName = "N:PATH", AllowMultipleArgumentsPerToken = false };
        var input = new Option<string?>("--input") { Description = "Play a scripted input timeline (a recorded session or a level solution); live input takes over when it ends", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Write this session's input timeline to FILE at exit (Ctrl+C and SIGTERM too), to replay it with --input", HelpName = "FILE" };
        // The cast from long cannot overflow, because Whole has already refused anything outside
        // the int range; its null for a bad value stays null.
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source", HelpName = "N", CustomParser = r => (int?)Whole(r, "a seed", int.MinValue, int.MaxValue) };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the boot scene", HelpName = "NAME" };
        var lang = new Option<string?>("--lang") { Description = "The system language to report, e.g. zh-CN or en", HelpName = "CODE" };
        var window = new Option<string?>("--window") { Description = "Window size (default 540x960)", HelpName = "WxH" };
        var setting = new Option<string[]>("--setting") { Description = "An app setting over appsettings.json (repeatable)", HelpName = "KEY=VALUE" };
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on the console, not only warnings and errors (the log file always has them all)" };
        var mute = new Option<bool>("--mute") { Description = "Start with the sound muted (M unmutes); the stored sound settings are kept" };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Write the game's mix to FILE (WAV), rendered in step with the frames, and print its peak and loudness", HelpName = "FILE" };
        var resetConfig = new Option<bool>("--reset-config") { Description = "Remove the configurations stored from the configuration server, so the shipped gbcfg.json and adcfg.json are used; progress is kept" };

        // An option is recognised only if it is listed here, and ErrorLines takes its spelling
        // suggestions from this same list.
        var root = new RootCommand(description + "\n\n" + ExitCodes.HelpText)
        {
            dataDir, offscreen, headless, frames, screenshot, screenshotAt, input, record, seed, scene, lang, window, setting, verbose, resetConfig,
            mute, recordAudio,
        };
        var result = root.Parse(args);
        // Set to the failure code up front, so each error return below carries 2 without setting
        // it; only help, version and success replace it.
        exitCode = ExitCodes.Usage;
        if (result.Errors.Count > 0)
        {
            foreach (string line in ErrorLines(result, root)) error.WriteLine(line);
            return null;
        }
        // The arguments are checked as well because a non-null action alone does not tell help
        // from the root command's built-in version option, which is answered separately below.
        if (result.Action is not null && args.Any(a => a is "--help" or "-h" or "-?"))
        {
            // Invoked with the caller's writers, so the help text lands in the given output and
            // not on the process console.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        // Printed here rather than by the library's own version action, so that a version passed
        // by the caller is the one shown.
        if (args.Contains("--version"))
        {
            output.WriteLine(version ?? ProgramVersion());
            exitCode = ExitCodes.Ok;
            return null;
        }

        // Mistakes are gathered rather than returned at the first, so one run tells the user all
        // that these checks find.
        var problems = new List<string>();
        bool isHeadless = result.GetValue(headless);
        // Only a folder that was given but is blank is refused; a missing option yields null and
        // passes.
        if (result.GetValue(dataDir) is { } folder && string.IsNullOrWhiteSpace(folder))
            problems.Add("--data-dir: expected a folder, not an empty text (leave the option out for the default folder)");
        var shots = new List<ScreenshotRequest>();
        foreach (var s in result.GetValue(screenshotAt) ?? [])
        {
            // The first colon splits, so the path may hold more of them: 60:C:\shot.png gives
            // frame 60 and C:\shot.png. A missing colon (-1) or an empty number (0) fails the same
            // test, and NumberStyles.None refuses signs and spaces.
            int colon = s.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !long.TryParse(s[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1 || colon == s.Length - 1)
                problems.Add($"--screenshot-at '{s}': expected N:PATH with N a frame number from 1, e.g. 60:shot.png");
            else
                shots.Add(new ScreenshotRequest(frame, Path.GetFullPath(s[(colon + 1)..])));
        }
        if (isHeadless && (result.GetValue(screenshot) is not null || shots.Count > 0))
            problems.Add("--headless draws nothing, so there is no frame to save: leave --headless out (--offscreen draws without a display)");
        // These defaults stand when --window is absent. A failed TryParse overwrites them with 0,
        // but then a problem is recorded and they never reach the result.
        int w = 540, h = 960;
        if (result.GetValue(window) is { } size)
        {
            var parts = size.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                problems.Add($"--window '{size}': expected WIDTHxHEIGHT in pixels, each from 64 to 8192, such as 540x960");
        }
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in result.GetValue(setting) ?? [])
        {
            // The first equals sign splits, so a=b=c sets a to b=c, and a= sets an empty value; an
            // empty key is refused. A key given twice keeps its last value.
            int eq = kv.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) problems.Add($"--setting '{kv}': expected KEY=VALUE, such as configServer=https://127.0.0.1:5443");
            else settings[kv[..eq]] = kv[(eq + 1)..];
        }
        if (problems.Count > 0)
        {
            foreach (string problem in problems) error.WriteLine($"{problem} {HelpPointer}");
            return null;
        }

        if (isHeadless && result.GetValue(offscreen)) error.WriteLine("warning: --offscreen has no effect with --headless, which draws nothing");
        string? language = result.GetValue(lang);
        if (language is not null && LanguageWarning(language) is { } languageWarning)
        {
            error.WriteLine("warning: " + languageWarning);
            // An unreadable code is dropped, so the system language is reported; a real language
            // without texts only warns and is still passed on.
            if (SystemLanguageParser.FromCultureName(language) == SystemLanguage.Unknown) language = null;
        }

        exitCode = ExitCodes.Ok;
        return new LaunchOptions
        {
            DataDir = FullPath(result.GetValue(dataDir)),
            Offscreen = result.GetValue(offscreen),
            Headless = isHeadless,
            Frames = result.GetValue(frames),
            Screenshot = FullPath(result.GetValue(screenshot)),
            ScreenshotsAt = shots,
            Input = FullPath(result.GetValue(input)),
            Record = FullPath(result.GetValue(record)),
            Seed = result.GetValue(seed),
            Scene = result.GetValue(scene),
            Lang = language,
            Mute = result.GetValue(mute),
            RecordAudio = FullPath(result.GetValue(recordAudio)),
            WindowWidth = w,
            WindowHeight = h,
            Settings = settings,
            Verbose = result.GetValue(verbose),
            ResetConfig = result.GetValue(resetConfig),
        };
    }

    /// <summary>Frames a headless run without --frames goes on for (after the last event of its script).</summary>
    public const long DefaultHeadlessFrames = 600;

    /// <summary>Why a --lang is not what it seems, or null when the game shows texts in it.</summary>
    internal static string? LanguageWarning(string code) => SystemLanguageParser.FromCultureName(code) switch
    {
        SystemLanguage.Unknown => $"--lang '{code}' is not a language code such as en or zh-CN; the system language is reported instead",
        SystemLanguage.Other => $"--lang '{code}': the game's texts are in English and Chinese (en, zh-CN); the English ones are shown",
        _ => null,
    };

    /// <summary>The program's version and the commit it was built from, as .NET stamps it.</summary>
    public static string ProgramVersion()
    {
        // Read from the assembly that holds this class, not from the process's entry assembly, so
        // another program calling this gets the same answer.
        var assembly = typeof(GameCommandLine).Assembly;
        string? informational = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        return informational ?? assembly.GetName().Version?.ToString() ?? "unknown";
    }

    // Relative to the folder the command was typed in, fixed now, whatever the program does later.
    private static string? FullPath(string? path) => string.IsNullOrEmpty(path) ? path : Path.GetFullPath(path);

    /// <summary>
    /// Reads a whole number within min and max, both included. Text that is empty, not a number or
    /// too big for a long fails TryParse; the error added to the result then makes Parse stop, so
    /// the null returned here is not mistaken for an option left out. With --frames and the text
    /// 1.5, the message says that --frames takes a number of frames, a whole number from 0.
    /// </summary>
    private static long? Whole(ArgumentResult result, string what, long min = 0, long max = long.MaxValue)
    {
        // No token gives an empty text, which fails the parse below and so takes the same error
        // path.
        string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) && value >= min && value <= max) return value;
        string range = min == 0 ? "a whole number from 0" : "a whole number";
        result.AddError($"{OptionName(result)} takes {what}, {range}; '{text}' is not one");
        return null;
    }

    /// <summary>
    /// The argument's parent in the parse tree is the option it belongs to; the fallback words
    /// cover an argument that hangs on something else.
    /// </summary>
    private static string OptionName(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : "the option";

    /// <summary>Each parse error once, in words, with the pointer to --help.</summary>
    private static IEnumerable<string> ErrorLines(ParseResult result, RootCommand root)
    {
        // For --fram 3 the unmatched tokens are --fram and 3: the first gets a line with a
        // suggestion, the second is skipped. A lone 3, with no unknown option beside it, does get
        // its own line.
        var names = root.Options.Select(o => o.Name).ToList();
        var unmatched = result.UnmatchedTokens.ToHashSet(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // "--fram 3": the value of a misspelt option is no news once the option is named.
        bool unknownOption = unmatched.Any(t => t.StartsWith('-'));
        foreach (var e in result.Errors)
        {
            // The library's error is tied to its token by finding the token in single quotes
            // within the message, so this relies on that quoting. When nothing matches, the
            // message itself is shown.
            string? token = unmatched.FirstOrDefault(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal));
            if (token is not null && unknownOption && !token.StartsWith('-')) continue;
            string line = token is not null
                ? (token.StartsWith('-') ? $"'{token}' is not an option of the game{Suggest.DidYouMean(token, names)}" : $"'{token}' is not an option or a value of one")
                : e.Message.TrimEnd('.');
            // Compared after rewording, so two errors that end up as the same sentence are told
            // once.
            if (seen.Add(line)) yield return $"{line} {HelpPointer}";
        }
    }
}
