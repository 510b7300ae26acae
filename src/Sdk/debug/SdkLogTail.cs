namespace Nubo.debug;

/// <summary>
/// The newest <see cref="Capacity"/> SDK log lines of an engine, with the tags seen so far.
/// Lines may come from any thread; readers take snapshots.
/// </summary>
public sealed class SdkLogTail
{
    public const int Capacity = 100;

    private readonly object _gate = new();
    private readonly RingBuffer<SdkLogLine> _lines = new(Capacity);
    private readonly Func<string, string> _scrub;

    /// <param name="scrub">Masks what must not be shown (the TopOn app key) in a line's text.</param>
    internal SdkLogTail(Func<string, string> scrub) => _scrub = scrub;
    private readonly List<string> _tags = [];

    /// <summary>Lines added so far, dropped ones included; changes whenever a line arrives.</summary>
    public long Added
    {
        get
        {
            lock (_gate) return _lines.Added;
        }
    }

    internal void Add(DateTime time, int type, string? tag, string? message)
    {
        var line = new SdkLogLine(time, type, tag ?? "", _scrub(message ?? ""));
        lock (_gate)
        {
            _lines.Add(line);
            if (!_tags.Contains(line.Tag)) _tags.Add(line.Tag);
        }
    }

    /// <summary>The lines kept, oldest first, into <paramref name="into"/>.</summary>
    public void CopyTo(List<SdkLogLine> into)
    {
        lock (_gate) _lines.CopyTo(into);
    }

    public IReadOnlyList<SdkLogLine> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    /// <summary>Every tag a line has carried since the engine started, in the order first seen.</summary>
    public IReadOnlyList<string> Tags
    {
        get
        {
            lock (_gate) return _tags.ToArray();
        }
    }
}
