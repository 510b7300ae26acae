using System.Diagnostics;

namespace Platform.Diagnostics;

/// <summary>
/// With BALLGAME_TRACE_STARTUP=1 in the environment, each start-up step is written to the error
/// stream with the milliseconds since the process started, to see where the first frame's time goes.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("BALLGAME_TRACE_STARTUP") == "1";
    private static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    /// <summary>Writes that <paramref name="step"/> has been reached, when tracing is on.</summary>
    public static void Mark(string step)
    {
        if (!On) return;
        Console.Error.WriteLine($"startup {(DateTime.UtcNow - Started).TotalMilliseconds,7:0.0} ms [{Environment.CurrentManagedThreadId}] {step}");
    }
}
