using System.Globalization;

namespace Platform.Hosting;

/// <summary>
/// Reads the plainest command lines without System.CommandLine: each token a known option's exact
/// name, a flag alone, every other option followed by one value that starts with neither '-' nor
/// '@', numbers as plain digits, and no option but the repeatable ones given twice. Such a line
/// means the same to System.CommandLine; for any other (help, a mistake, "--frames=5", a response
/// file, "--offscreen true") this gives null and the caller asks System.CommandLine.
/// </summary>
internal static class PlainCommandLine
{
    private static readonly HashSet<string> Flags = ["--offscreen", "--headless"];

    private static readonly HashSet<string> Values =
        ["--data-dir", "--frames", "--screenshot", "--input", "--record", "--seed", "--scene", "--lang", "--window"];

    private static readonly HashSet<string> Repeatable = ["--screenshot-at", "--setting"];

    public static CommandLineValues? Read(IReadOnlyList<string> args)
    {
        var flags = new HashSet<string>();
        var single = new Dictionary<string, string>();
        var shots = new List<string>();
        var settings = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (Flags.Contains(name))
            {
                // "--offscreen true" gives the flag a value; leave that reading to System.CommandLine.
                if (!flags.Add(name) || (i + 1 < args.Count && bool.TryParse(args[i + 1], out _))) return null;
                continue;
            }
            bool repeatable = Repeatable.Contains(name);
            if (!repeatable && !Values.Contains(name)) return null;
            if (i + 1 >= args.Count || !IsPlainValue(args[i + 1])) return null;
            string value = args[++i];
            if (name == "--screenshot-at") shots.Add(value);
            else if (name == "--setting") settings.Add(value);
            else if (!single.TryAdd(name, value)) return null;
        }
        long? frames = null;
        int? seed = null;
        if (single.TryGetValue("--frames", out var f))
        {
            if (!IsDigits(f, 18)) return null;
            frames = long.Parse(f, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        if (single.TryGetValue("--seed", out var s))
        {
            if (!IsDigits(s, 9)) return null;
            seed = int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        return new CommandLineValues
        {
            DataDir = single.GetValueOrDefault("--data-dir"),
            Offscreen = flags.Contains("--offscreen"),
            Headless = flags.Contains("--headless"),
            Frames = frames,
            Screenshot = single.GetValueOrDefault("--screenshot"),
            ScreenshotAt = shots,
            Input = single.GetValueOrDefault("--input"),
            Record = single.GetValueOrDefault("--record"),
            Seed = seed,
            Scene = single.GetValueOrDefault("--scene"),
            Lang = single.GetValueOrDefault("--lang"),
            Window = single.GetValueOrDefault("--window"),
            Setting = settings,
        };
    }

    private static bool IsPlainValue(string token) => token.Length > 0 && token[0] is not ('-' or '@');

    private static bool IsDigits(string token, int maxLength) =>
        token.Length is > 0 and var n && n <= maxLength && token.All(char.IsAsciiDigit);
}
