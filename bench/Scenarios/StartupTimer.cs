using System.Diagnostics;

namespace Bench.Scenarios;

/// <summary>
/// Start-up of a program as a person meets it: from starting the process until it has drawn its
/// first frame and closed (both the game and the bare window close right after that frame).
/// </summary>
public static class StartupTimer
{
    /// <summary>Milliseconds of one run of <paramref name="program"/> with <paramref name="arguments"/>.</summary>
    public static double Run(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        long start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        // Drain the pipes so a chatty program never blocks on them.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not close within a minute");
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} exited with code {process.ExitCode}: {error.Result}{output.Result}");
        return ms;
    }

    /// <summary>The built program of a project of this repository, in the same configuration as this one.</summary>
    public static string Program(string projectFolder, string name)
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(RepositoryPaths.Root(), projectFolder, "bin", configuration, "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(path) ? path : throw new FileNotFoundException($"{name} is not built: dotnet build -c {configuration} {projectFolder}", path);
    }
}
