using System.Diagnostics;
using System.Text;

namespace Game.Tests.Support;

/// <summary>
/// The built game as a program of its own, run in a child process the way a developer runs it:
/// its managed files beside the tests, with the tests' own scenes in place of the shipped ones
/// (the streaming assets are the shipped ones). Made once per test run in a temporary folder.
/// </summary>
internal static class BuiltGame
{
    private static readonly Lazy<string> Folder = new(Stage);

    /// <summary>The staged program, <c>BallGame.dll</c>.</summary>
    public static string Dll => Path.Combine(Folder.Value, "BallGame.dll");

    /// <summary>The staged streaming assets, which a test may read but not change.</summary>
    public static string StreamingFolder => Path.Combine(Folder.Value, "assets", "streaming");

    /// <summary>What a finished run printed and returned.</summary>
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public override string ToString() => $"exit code {ExitCode}\n--- stdout:\n{Output}\n--- stderr:\n{Error}";
    }

    /// <summary>Runs the game to its end in <paramref name="workingDirectory"/>; a run past <paramref name="limit"/> is killed and fails.</summary>
    public static Result Run(string workingDirectory, TimeSpan limit, params string[] args)
    {
        using var process = Start(workingDirectory, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {limit.TotalSeconds:0} s: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Starts the game with its output and errors redirected; the caller reads them and waits.</summary>
    public static Process Start(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(Dll);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        // No display: a window run says so instead of opening one on the developer's screen.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>
    /// The program's own files are copied (the runtime takes the folder of BallGame.dll for the
    /// program's folder, and with it where the assets are); the libraries are linked where the
    /// system allows it, else copied too.
    /// </summary>
    private static string Stage()
    {
        string built = AppContext.BaseDirectory;
        string stage = Directory.CreateTempSubdirectory("built-game-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(stage, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's cleaning of its temporary folder.
            }
        };
        foreach (string file in Directory.EnumerateFiles(built))
        {
            string name = Path.GetFileName(file);
            string target = Path.Combine(stage, name);
            if (name.StartsWith("BallGame.", StringComparison.Ordinal)) File.Copy(file, target);
            else Link(file, target);
        }
        foreach (string folder in new[] { "runtimes", "fonts" })
            if (Directory.Exists(Path.Combine(built, folder))) Link(Path.Combine(built, folder), Path.Combine(stage, folder), directory: true);
        string assets = Directory.CreateDirectory(Path.Combine(stage, "assets")).FullName;
        Copy(GameScenes.Fixture, Path.Combine(assets, "scenes"));
        Copy(Path.Combine(built, "assets", "streaming"), Path.Combine(assets, "streaming"));
        return stage;
    }

    private static void Link(string source, string target, bool directory = false)
    {
        try
        {
            if (directory) Directory.CreateSymbolicLink(target, source);
            else File.CreateSymbolicLink(target, source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (directory) Copy(source, target);
            else File.Copy(source, target);
        }
    }

    private static void Copy(string source, string target)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}
