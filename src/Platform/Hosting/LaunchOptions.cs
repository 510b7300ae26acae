/*
 * Turns the program's arguments into a checked `LaunchOptions`, or into null with an exit code.
 * `Parse` takes its raw values from `PlainCommandLine.Read` when every token is in the plain form,
 * and otherwise from `ParseFully`, which also handles help and syntax errors. Both readers fill
 * the same `CommandLineValues`, so `Check` applies one set of rules whichever of them ran. Exit
 * code 0 goes with usable options or with help, and 2 with a mistake; a caller tells help from
 * success by the null result.
 */
using System.CommandLine;
using System.Globalization;

namespace Platform.Hosting;

/// <summary>A frame to save as a picture.</summary>
public readonly record struct ScreenshotRequest(long Frame, string Path);

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Offscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when the option was not given. `Check` refuses negative counts but lets 0 through.
    /// </summary>
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// In the order given on the command line, neither sorted by frame nor stripped of duplicates;
    /// `Check` guarantees frames from 1 and paths that are not empty.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> ScreenshotsAt { get; init; } = [];
    public string? Input { get; init; }
    public string? Record { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public string? Lang { get; init; }
    /// <summary>
    /// `Check` sets both sizes itself, so this default serves only code that builds the record
    /// directly. The same 540 and 960 stand in `Check` and in the help text of `--window`, and must
    /// change together.
    /// </summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>App settings given as key=value, over those of appsettings.json.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}

/// <summary>The values the command line gave, before they are checked.</summary>
internal sealed record CommandLineValues
{
    public string? DataDir { get; init; }
    public bool Offscreen { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Still raw "N:PATH" text, as are `Window` ("WxH") and `Setting` ("key=value"): neither reader
    /// looks inside them, so their format errors come from `Check` alone.
    /// </summary>
    public IReadOnlyList<string> ScreenshotAt { get; init; } = [];
    public string? Input { get; init; }
    public string? Record { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public string? Lang { get; init; }
    public string? Window { get; init; }
    public IReadOnlyList<string> Setting { get; init; } = [];
}

/// <summary>The game's command line, shared by every host.</summary>
public static class LaunchOptionsParser
{
    /// <summary>Parses the arguments; on errors or --help, writes to <paramref name="output"/> and returns null with an exit code.</summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode, string description = "Run the game.")
    {
        // Building System.CommandLine's parser takes ~30 ms of start-up, so a command line of known
        // options with plain values is read directly, to the values it would give; help, mistakes
        // and every other spelling go to it.
        var values = PlainCommandLine.Read(args);
        if (values is null)
        {
            // Null here means that help or the errors have already been written and `exitCode` is
            // set, so the caller has nothing left to report.
            values = ParseFully(args, output, error, out exitCode, description);
            if (values is null) return null;
        }
        return Check(values, error, out exitCode);
    }

    /// <summary>System.CommandLine's reading of the arguments; null, with the exit code, after help or errors.</summary>
    internal static CommandLineValues? ParseFully(string[] args, TextWriter output, TextWriter error, out int exitCode, string description = "Run the game.")
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, logs, analytics and SDK files (default: the per-user application data folder)" };
        var offscreen = new Option<bool>("--offscreen") { Description = "Draw without a display (SDL's offscreen driver, Mesa's software renderer)" };
        var headless = new Option<bool>("--headless") { Description = "No window and no drawing: simulation only" };
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last drawn frame as PNG at exit" };
        // Each value needs its own `--screenshot-at`: with several arguments per token off, a
        // second bare value after one option is not collected into the array.
        var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "N:PATH — save frame N as PNG (repeatable)", AllowMultipleArgumentsPerToken = false };
        var input = new Option<string?>("--input") { Description = "Play a scripted input timeline (JSON)" };
        var record = new Option<string?>("--record") { Description = "Write this session's input timeline to FILE at exit, to replay it with --input" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the boot scene" };
        var lang = new Option<string?>("--lang") { Description = "The system language to report, e.g. zh-CN or en" };
        var window = new Option<string?>("--window") { Description = "Window size WxH (default 540x960)" };
        var setting = new Option<string[]>("--setting") { Description = "key=value app setting, over appsettings.json (repeatable)" };

        // An option must be listed here to be recognised, and read into `CommandLineValues` below.
        // `PlainCommandLine` keeps its own sets of names; an option absent from them still works,
        // but sends every line that uses it down this slower path.
        var root = new RootCommand(description)
        {
            dataDir, offscreen, headless, frames, screenshot, screenshotAt, input, record, seed, scene, lang, window, setting,
        };
        var result = root.Parse(args);
        // Help is not a parse error, so it is looked for separately; otherwise a line with only
        // `--help` would go on and start the game.
        bool wantsHelp = args.Any(a => a is "--help" or "-h" or "-?");
        if (result.Errors.Count > 0 || wantsHelp)
        {
            exitCode = result.Errors.Count > 0 ? 2 : 0;
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            // Invoked for its text only, sent to the caller's writers instead of the console; its
            // return value is dropped because `exitCode` was chosen above.
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        exitCode = 0;
        return new CommandLineValues
        {
            DataDir = result.GetValue(dataDir),
            Offscreen = result.GetValue(offscreen),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            ScreenshotAt = result.GetValue(screenshotAt) ?? [],
            Input = result.GetValue(input),
            Record = result.GetValue(record),
            Seed = result.GetValue(seed),
            Scene = result.GetValue(scene),
            Lang = result.GetValue(lang),
            Window = result.GetValue(window),
            Setting = result.GetValue(setting) ?? [],
        };
    }

    /// <summary>The options the values make; null, with exit code 2 and a line on <paramref name="error"/>, when one is wrong.</summary>
    private static LaunchOptions? Check(CommandLineValues values, TextWriter error, out int exitCode)
    {
        var shots = new List<ScreenshotRequest>();
        foreach (var s in values.ScreenshotAt)
        {
            // The first colon splits, so a path may contain more: "120:C:\a.png" gives frame 120
            // and path "C:\a.png".
            int colon = s.IndexOf(':');
            // `colon <= 0` catches both a missing colon (-1) and an empty number (":a.png").
            // `NumberStyles.None` admits digits only, so "+5:a.png" and " 5:a.png" fail; "0:a.png"
            // fails because frames count from 1, and "5:" because the path is empty.
            if (colon <= 0 || !long.TryParse(s[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1 || colon == s.Length - 1)
            {
                error.WriteLine($"--screenshot-at '{s}': expected N:PATH with N a frame number from 1");
                exitCode = 2;
                return null;
            }
            shots.Add(new ScreenshotRequest(frame, s[(colon + 1)..]));
        }
        // These stand when `--window` is absent.
        int w = 540, h = 960;
        if (values.Window is { } size)
        {
            var parts = size.Split('x', 'X');
            // Exactly two parts are needed, so "540" and "540x960x2" are refused. Each side may be
            // 64 to 8192, both ends included.
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) || w < 64 || h < 64 || w > 8192 || h > 8192)
            {
                error.WriteLine($"--window '{size}': expected WxH such as 540x960");
                exitCode = 2;
                return null;
            }
        }
        var settings = new Dictionary<string, string>();
        foreach (var kv in values.Setting)
        {
            int eq = kv.IndexOf('=');
            if (eq <= 0) { error.WriteLine($"--setting '{kv}': expected key=value"); exitCode = 2; return null; }
            // The first '=' splits, so "a=b=c" sets "a" to "b=c", and "a=" stores an empty value.
            // A key given twice keeps its last value.
            settings[kv[..eq]] = kv[(eq + 1)..];
        }
        long? frameCount = values.Frames;
        // A missing count is null, and null `is < 0` is false, so it passes. A negative one can
        // only come from `ParseFully`, since the plain reader accepts nothing but digits.
        if (frameCount is < 0) { error.WriteLine("--frames must not be negative"); exitCode = 2; return null; }

        exitCode = 0;
        return new LaunchOptions
        {
            DataDir = values.DataDir,
            Offscreen = values.Offscreen,
            Headless = values.Headless,
            Frames = frameCount,
            Screenshot = values.Screenshot,
            ScreenshotsAt = shots,
            Input = values.Input,
            Record = values.Record,
            Seed = values.Seed,
            Scene = values.Scene,
            Lang = values.Lang,
            WindowWidth = w,
            WindowHeight = h,
            Settings = settings,
        };
    }
}
