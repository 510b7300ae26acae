namespace Platform.Logging;

/// <summary>Keeps every line in memory, with its severity; for tests and tools.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<(LogSeverity Severity, string Line)> _lines = new();

    /// <summary>A snapshot of the lines written so far, oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Write(LogSeverity severity, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_gate)
        {
            _lines.Add((severity, line));
        }
    }

    /// <summary>True when any line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            return _lines.Exists(l => l.Line.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>True when a line of the given severity contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(LogSeverity severity, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            return _lines.Exists(l => l.Severity == severity && l.Line.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}
