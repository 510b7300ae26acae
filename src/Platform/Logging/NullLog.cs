namespace Platform.Logging;

/// <summary>Drops every line; for stores that are built without anyone listening.</summary>
internal sealed class NullLog : ILog
{
    public void Write(LogSeverity severity, string line)
    {
    }
}
