using Platform.Timing;

namespace Platform.Logging;

/// <summary>What a <see cref="LogSink"/> shows on the console and how it stamps the log file.</summary>
public sealed record LogSinkOptions
{
    /// <summary>
    /// Console lines of this severity and above; the default keeps a player's console to warnings
    /// and errors. <c>--verbose</c> lowers it to <see cref="LogSeverity.Info"/>.
    /// </summary>
    public LogSeverity ConsoleSeverity { get; init; } = LogSeverity.Warning;

    /// <summary>Where the log file's timestamps come from; the machine's clock unless a test sets one.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Console lines longer than this (or of more than one line) are cut; the log file keeps them whole.</summary>
    public int ConsoleLineLimit { get; init; } = 400;

    /// <summary>Everything on the console, verbose or not.</summary>
    public static LogSinkOptions Verbose { get; } = new() { ConsoleSeverity = LogSeverity.Info };
}
