using Platform.Logging;

namespace Platform.Testing;

/// <summary>
/// A game's log in memory: every line (or the latest few, for long runs), with its severity,
/// and every error line whatever is kept. Lines may come from any thread.
/// </summary>
/// <param name="keptLines">How many of the latest lines <see cref="Lines"/> keeps; null keeps every line.</param>
public sealed class GameLog(int? keptLines = null) : ILog
{
    private readonly object _gate = new();
    private readonly Queue<(LogSeverity Severity, string Line)> _lines = new();
    private readonly List<string> _errors = [];

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines
    {
        get
        {
            lock (_gate) return [.. _lines];
        }
    }

    /// <summary>Every error line so far, oldest first.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate) return [.. _errors];
        }
    }

    /// <summary>Lines written so far, dropped ones included.</summary>
    public long Count
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    private long _count;

    public void Write(LogSeverity severity, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_gate)
        {
            _count++;
            _lines.Enqueue((severity, line));
            if (keptLines is { } n && _lines.Count > n) _lines.Dequeue();
            if (severity == LogSeverity.Error) _errors.Add(line);
        }
    }

    /// <summary>True when a kept line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text) => Lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    /// <summary>True when a kept line of that severity contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(LogSeverity severity, string text) => Lines.Any(l => l.Severity == severity && l.Line.Contains(text, StringComparison.Ordinal));

    /// <summary>The kept lines that start with <paramref name="prefix"/>, with their severities.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> StartingWith(string prefix) =>
        [.. Lines.Where(l => l.Line.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>The kept lines as one text, for failure messages.</summary>
    public override string ToString() => string.Join("\n", Lines.Select(l => l.Line));

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _errors.Clear();
        }
    }
}

/// <summary>Writes every line to two logs.</summary>
public sealed class TeeLog(ILog first, ILog second) : ILog
{
    public void Write(LogSeverity severity, string line)
    {
        first.Write(severity, line);
        second.Write(severity, line);
    }
}
