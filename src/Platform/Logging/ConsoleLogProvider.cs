using Microsoft.Extensions.Logging;

namespace Platform.Logging;

/// <summary>
/// Console lines as a player or a developer at a terminal reads them: Info on standard output,
/// warnings and errors on standard error, marked as such. A line that runs long or
/// holds a whole configuration is cut to its start; the log file keeps it whole.
/// </summary>
internal sealed class ConsoleLogProvider(TextWriter stdout, TextWriter stderr, int lineLimit, Func<string?> logFilePath) : ILoggerProvider
{
    private readonly object _gate = new();

    /// <summary>Off, nothing reaches the console (tests, tools that keep standard output for themselves).</summary>
    public volatile bool Enabled = true;

    public ILogger CreateLogger(string categoryName) => new Writer(this);

    public void Dispose()
    {
    }

    /// <summary>The console form of a line: the first of its lines, at most <paramref name="limit"/> characters, with what was left out.</summary>
    internal static string Cut(string line, int limit, string? logFile)
    {
        int newline = line.AsSpan().IndexOfAny('\r', '\n');
        int keep = Math.Min(newline < 0 ? line.Length : newline, limit);
        if (keep == line.Length) return line;
        string where = logFile is null ? "" : $"; whole in {logFile}";
        return $"{line[..keep].TrimEnd()} … ({line.Length - keep} more characters{where})";
    }

    private void Write(LogLevel level, string line)
    {
        if (!Enabled) return;
        string text = Cut(line, lineLimit, logFilePath());
        string shown = level switch
        {
            >= LogLevel.Error => "error: " + text,
            LogLevel.Warning => "warning: " + text,
            _ => text,
        };
        lock (_gate)
        {
            (level >= LogLevel.Warning ? stderr : stdout).WriteLine(shown);
        }
    }

    private sealed class Writer(ConsoleLogProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && provider.Enabled;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) provider.Write(logLevel, formatter(state, exception));
        }
    }
}
