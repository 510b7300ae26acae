using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Platform.Timing;

namespace Platform.Logging;

/// <summary>
/// The log file: every line whole, after its local time and severity
/// (<c>2026-12-25T08:57:01.123+01:00 WARN  …</c>). The previous launch's file is kept beside it.
/// Each line is handed to the system as it is written, so a crash keeps what came before it.
/// </summary>
internal sealed class LogFileProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly TextWriter _problems;
    private readonly IClock _clock;
    private StreamWriter? _file;

    /// <param name="problems">Where a log file that cannot be written is reported (standard error).</param>
    public LogFileProvider(string logFolder, IClock clock, TextWriter problems)
    {
        _clock = clock;
        _problems = problems;
        try
        {
            string folder = Path.GetFullPath(logFolder);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, LogSink.LogFileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, LogSink.PreviousLogFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // AutoFlush hands every line to the OS at once, so a crash keeps what was written.
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.WriteLine($"log folder '{logFolder}' cannot be written, logging to the console only: {ex.Message}");
        }
    }

    /// <summary>The file being written; null when it could not be opened.</summary>
    public string? FilePath { get; }

    public ILogger CreateLogger(string categoryName) => new Writer(this);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>The severity as the file shows it, five characters wide.</summary>
    internal static string LevelText(LogLevel level) => level switch
    {
        >= LogLevel.Error => "ERROR",
        LogLevel.Warning => "WARN ",
        LogLevel.Information => "INFO ",
        _ => "DEBUG",
    };

    private void Write(LogLevel level, string line)
    {
        string stamp = _clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_file is null) return;
            try
            {
                _file.Write(stamp);
                _file.Write(' ');
                _file.Write(LevelText(level));
                _file.Write(' ');
                _file.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not take the game down: report once, keep the console.
                _problems.WriteLine($"log file '{FilePath}' cannot be written any more, logging to the console only: {ex.Message}");
                try
                {
                    _file.Dispose();
                }
                catch (IOException)
                {
                    // The buffered rest is lost either way.
                }
                _file = null;
            }
        }
    }

    private sealed class Writer(LogFileProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) provider.Write(logLevel, formatter(state, exception));
        }
    }
}
