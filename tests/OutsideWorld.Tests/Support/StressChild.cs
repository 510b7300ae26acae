using System.Diagnostics;

namespace OutsideWorld.Tests.Support;

/// <summary>Starts Platform.StressChild (copied to stress-child/ beside the tests) in a given mode.</summary>
internal static class StressChild
{
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "stress-child", "Platform.StressChild.dll");

    public static Process Start(string mode, string filePath)
    {
        Assert.True(File.Exists(DllPath), $"stress child not built: {DllPath}");
        // The SDK tells child processes which host it runs; fall back to the one on PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(DllPath);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(filePath);
        return Process.Start(info) ?? throw new InvalidOperationException("stress child did not start");
    }
}
