using System.Diagnostics;

namespace Reliability.Tests.Support;

/// <summary>The built game run as a process of its own, with an environment the test sets, ended if it outstays its time.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error, bool TimedOut)
    {
        public IReadOnlyList<string> ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, TimeSpan limit, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // With the tests' own runtime and dependencies: the web framework the configuration server
        // brings in holds the logging libraries the game uses, so they are not copied beside it.
        string tests = Path.Combine(AppContext.BaseDirectory, typeof(GameProcess).Assembly.GetName().Name!);
        foreach (string arg in new[] { "exec", "--runtimeconfig", tests + ".runtimeconfig.json", "--depsfile", tests + ".deps.json" }) info.ArgumentList.Add(arg);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BallGame.dll"));
        foreach (string arg in args) info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        bool ended = process.WaitForExit(limit);
        if (!ended) process.Kill(entireProcessTree: true);
        process.WaitForExit();
#pragma warning disable xUnit1031 // The process has ended: its streams are closed.
        return new Result(ended ? process.ExitCode : -1, output.Result, error.Result, !ended);
#pragma warning restore xUnit1031
    }
}
