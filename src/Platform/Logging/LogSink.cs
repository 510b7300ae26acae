using Microsoft.Extensions.Logging;

namespace Platform.Logging;

/// <summary>
/// The player's log, on Microsoft.Extensions.Logging: every line goes whole into <c>player.log</c>
/// in the log folder, after its time and severity, and the console shows what a player needs
/// (warnings and errors; everything with <see cref="LogSinkOptions.Verbose"/>), Info on stdout,
/// warnings and errors on stderr, long lines cut. The previous launch's log is kept as
/// <c>player-prev.log</c>. The line texts are the callers' own: only the file adds its prefix.
/// </summary>
public sealed class LogSink : ILog, IDisposable
{
    /// <summary>Name of the current launch's log file inside the log folder.</summary>
    public const string LogFileName = "player.log";

    /// <summary>Name the previous launch's log is moved to.</summary>
    public const string PreviousLogFileName = "player-prev.log";

    private readonly LoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly ConsoleLogProvider _console;
    private readonly LogFileProvider? _file;

    /// <param name="logFolder">Folder for <c>player.log</c>; null logs to the console only.</param>
    /// <param name="stdout">Console writer for Info lines; defaults to <see cref="Console.Out"/>.</param>
    /// <param name="stderr">Console writer for warnings and errors; defaults to <see cref="Console.Error"/>.</param>
    public LogSink(string? logFolder, TextWriter? stdout = null, TextWriter? stderr = null, LogSinkOptions? options = null)
    {
        options ??= new LogSinkOptions();
        var errors = stderr ?? Console.Error;
        _file = logFolder is null ? null : new LogFileProvider(logFolder, options.Clock, errors);
        _console = new ConsoleLogProvider(stdout ?? Console.Out, errors, options.ConsoleLineLimit, () => LogFilePath);
        var consoleLevel = ToLevel(options.ConsoleSeverity);
        // Made directly rather than through LoggerFactory.Create, whose service container costs
        // start-up some 30 ms of first-time code; the level and the console's rule are the same.
        var filters = new LoggerFilterOptions { MinLevel = LogLevel.Information };
        filters.Rules.Add(new LoggerFilterRule(typeof(ConsoleLogProvider).FullName, null, consoleLevel, null));
        _factory = new LoggerFactory(_file is null ? [_console] : [_console, _file], filters);
        _logger = _factory.CreateLogger("Game");
    }

    /// <summary>Full path of the log file being written, or null when logging to the console only.</summary>
    public string? LogFilePath => _file?.FilePath;

    /// <summary>Whether lines are also written to the console; tests turn it off.</summary>
    public bool EchoToConsole
    {
        get => _console.Enabled;
        set => _console.Enabled = value;
    }

    /// <summary>Raised for every line, after it was written, on the thread that wrote it.</summary>
    public event Action<LogSeverity, string>? LineWritten;

    public void Write(LogSeverity severity, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        // The line is the message itself, never a template: braces in it stay as they are.
        var level = ToLevel(severity);
        if (_logger.IsEnabled(level)) _logger.Log(level, default, line, null, static (text, _) => text);
        // Raised after the providers are done with it, so a listener that logs again cannot deadlock.
        LineWritten?.Invoke(severity, line);
    }

    public void Dispose()
    {
        _factory.Dispose();
        // Providers given as instances are the giver's to dispose: the factory leaves them open.
        _file?.Dispose();
    }

    private static LogLevel ToLevel(LogSeverity severity) => severity switch
    {
        LogSeverity.Error => LogLevel.Error,
        LogSeverity.Warning => LogLevel.Warning,
        _ => LogLevel.Information,
    };
}
