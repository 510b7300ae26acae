namespace Platform.Logging;

/// <summary>How serious a log line is; Error lines go to stderr.</summary>
public enum LogSeverity
{
    Info,
    Warning,
    Error,
}
