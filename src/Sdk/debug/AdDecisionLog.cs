namespace Nubo.debug;

/// <summary>The newest <see cref="Capacity"/> decisions of an engine, oldest first.</summary>
public sealed class AdDecisionLog
{
    public const int Capacity = 200;

    private readonly object _gate = new();
    private readonly RingBuffer<AdDecision> _decisions = new(Capacity);

    /// <summary>Decisions recorded so far, dropped ones included.</summary>
    public long Added
    {
        get
        {
            lock (_gate) return _decisions.Added;
        }
    }

    public IReadOnlyList<AdDecision> Decisions
    {
        get
        {
            lock (_gate) return _decisions.ToArray();
        }
    }

    /// <summary>The newest decision; absent before the first.</summary>
    public AdDecision? Last
    {
        get
        {
            lock (_gate) return _decisions.Count == 0 ? null : _decisions[_decisions.Count - 1];
        }
    }

    public void CopyTo(List<AdDecision> into)
    {
        lock (_gate) _decisions.CopyTo(into);
    }

    internal void Add(AdDecision decision)
    {
        lock (_gate) _decisions.Add(decision);
    }
}
