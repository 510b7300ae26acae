using System.CommandLine;
using System.Globalization;
using Platform.FrameLoop;

namespace BallGame.CommandLine;

/// <summary>The game's command line: every option of the executable, read into <see cref="LaunchOptions"/>.</summary>
public static class GameCommandLine
{
    /// <summary>Parses the arguments; on errors or --help, writes to <paramref name="output"/> and returns null with an exit code.</summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode, string description = "Run the game.")
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, logs, analytics and SDK files (default: the per-user application data folder)" };
        var offscreen = new Option<bool>("--offscreen") { Description = "Draw without a display (SDL's offscreen driver, Mesa's software renderer)" };
        var headless = new Option<bool>("--headless") { Description = "No window and no drawing: simulation only" };
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last drawn frame as PNG at exit" };
        var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "N:PATH — save frame N as PNG (repeatable)", AllowMultipleArgumentsPerToken = false };
        var input = new Option<string?>("--input") { Description = "Play a scripted input timeline (JSON)" };
        var record = new Option<string?>("--record") { Description = "Write this session's input timeline to FILE at exit, to replay it with --input" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the boot scene" };
        var lang = new Option<string?>("--lang") { Description = "The system language to report, e.g. zh-CN or en" };
        var window = new Option<string?>("--window") { Description = "Window size WxH (default 540x960)" };
        var setting = new Option<string[]>("--setting") { Description = "key=value app setting, over appsettings.json (repeatable)" };

        var root = new RootCommand(description)
        {
            dataDir, offscreen, headless, frames, screenshot, screenshotAt, input, record, seed, scene, lang, window, setting,
        };
        var result = root.Parse(args);
        bool wantsHelp = args.Any(a => a is "--help" or "-h" or "-?");
        if (result.Errors.Count > 0 || wantsHelp)
        {
            exitCode = result.Errors.Count > 0 ? 2 : 0;
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        if (result.GetValue(dataDir) is { } folder && string.IsNullOrWhiteSpace(folder))
        {
            error.WriteLine("--data-dir: expected a folder, not an empty text (leave the option out for the default folder)");
            exitCode = 2;
            return null;
        }
        var shots = new List<ScreenshotRequest>();
        foreach (var s in result.GetValue(screenshotAt) ?? [])
        {
            int colon = s.IndexOf(':');
            if (colon <= 0 || !long.TryParse(s[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1 || colon == s.Length - 1)
            {
                error.WriteLine($"--screenshot-at '{s}': expected N:PATH with N a frame number from 1");
                exitCode = 2;
                return null;
            }
            shots.Add(new ScreenshotRequest(frame, s[(colon + 1)..]));
        }
        int w = 540, h = 960;
        if (result.GetValue(window) is { } size)
        {
            var parts = size.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) || w < 64 || h < 64 || w > 8192 || h > 8192)
            {
                error.WriteLine($"--window '{size}': expected WxH such as 540x960");
                exitCode = 2;
                return null;
            }
        }
        var settings = new Dictionary<string, string>();
        foreach (var kv in result.GetValue(setting) ?? [])
        {
            int eq = kv.IndexOf('=');
            if (eq <= 0) { error.WriteLine($"--setting '{kv}': expected key=value"); exitCode = 2; return null; }
            settings[kv[..eq]] = kv[(eq + 1)..];
        }
        long? frameCount = result.GetValue(frames);
        if (frameCount is < 0) { error.WriteLine("--frames must not be negative"); exitCode = 2; return null; }

        exitCode = 0;
        return new LaunchOptions
        {
            DataDir = result.GetValue(dataDir),
            Offscreen = result.GetValue(offscreen),
            Headless = result.GetValue(headless),
            Frames = frameCount,
            Screenshot = result.GetValue(screenshot),
            ScreenshotsAt = shots,
            Input = result.GetValue(input),
            Record = result.GetValue(record),
            Seed = result.GetValue(seed),
            Scene = result.GetValue(scene),
            Lang = result.GetValue(lang),
            WindowWidth = w,
            WindowHeight = h,
            Settings = settings,
        };
    }
}
