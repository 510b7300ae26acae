using System.Diagnostics;

namespace Platform.Testing;

/// <summary>
/// Starts the stress child (tests/Platform.StressChild, which test projects copy to stress-child/
/// beside themselves) in one of its modes, its output and errors redirected: a process of its own
/// to kill at any moment or to compare with another.
/// </summary>
public static class StressChild
{
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "stress-child", "Platform.StressChild.dll");

    /// <exception cref="FileNotFoundException">the stress child was not copied beside the tests.</exception>
    public static Process Start(string mode, params string[] args)
    {
        if (!File.Exists(DllPath)) throw new FileNotFoundException("the stress child was not built beside the tests", DllPath);
        // The test host names the dotnet it runs on; fall back to the one on PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(DllPath);
        info.ArgumentList.Add(mode);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("the stress child did not start");
    }
}
