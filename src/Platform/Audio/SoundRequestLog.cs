namespace Platform.Audio;

/// <summary>
/// The latest sounds asked for, oldest first, with a count of all of them: what tests read,
/// kept to a fixed number so hours of play hold no more than minutes would.
/// </summary>
public sealed class SoundRequestLog
{
    private readonly SoundRequest[] _ring;
    private int _next;

    public SoundRequestLog(int capacity = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new SoundRequest[capacity];
    }

    /// <summary>Every request since the engine started (or since <see cref="Clear"/>), those no longer kept included.</summary>
    public long Total { get; private set; }

    public int Capacity => _ring.Length;

    public void Add(in SoundRequest request)
    {
        _ring[_next] = request;
        _next = (_next + 1) % _ring.Length;
        Total++;
    }

    /// <summary>The kept requests, oldest first.</summary>
    public IReadOnlyList<SoundRequest> Latest()
    {
        int kept = (int)Math.Min(Total, _ring.Length);
        var list = new List<SoundRequest>(kept);
        int start = kept < _ring.Length ? 0 : _next;
        for (int i = 0; i < kept; i++) list.Add(_ring[(start + i) % _ring.Length]);
        return list;
    }

    /// <summary>The kept effects named <paramref name="cue"/>, oldest first.</summary>
    public IReadOnlyList<SoundRequest> Effects(string cue) =>
        [.. Latest().Where(r => r.Kind == SoundKind.Effect && r.Name == cue)];

    public void Clear()
    {
        Total = 0;
        _next = 0;
        Array.Clear(_ring);
    }
}
