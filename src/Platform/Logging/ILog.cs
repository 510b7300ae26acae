namespace Platform.Logging;

/// <summary>Where the platform and the layers above it write their log lines.</summary>
public interface ILog
{
    /// <summary>Writes one line exactly as given. Safe to call from any thread.</summary>
    void Write(LogSeverity severity, string line);
}
