/*
 * Collects in memory what the server logs, so that a test can read it back. CreateLogger gives
 * each category its own Logger, and they all append to the one queue of the provider that made
 * them. Entries copies that queue, ServerLines filters the copy by category and RequestLines
 * narrows that by text.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace ConfigServer.Tests.Support;

public sealed record LogEntry(string Category, LogLevel Level, string Message);

/// <summary>Keeps every log entry the server writes, in order, to read back in a test.</summary>
internal sealed class MemoryLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    /// <summary>
    /// Copied on each read, so a list already taken misses lines logged later.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    /// <summary>The server's own lines (start-up and requests).</summary>
    public IReadOnlyList<LogEntry> ServerLines => Entries.Where(e => e.Category == ConfigRequestHandler.LogCategory).ToArray();

    /// <summary>The request lines: "GetGBConfig did=… -> 200 …".</summary>
    public IReadOnlyList<LogEntry> RequestLines => ServerLines.Where(e => e.Message.Contains(" -> ", StringComparison.Ordinal)).ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(MemoryLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        /// <summary>
        /// Only the formatted text is kept; an exception shows just as far as the formatter writes
        /// it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._entries.Enqueue(new LogEntry(category, logLevel, formatter(state, exception)));
    }
}
