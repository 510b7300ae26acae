namespace Nubo.debug;

/// <summary>The newest <see cref="Capacity"/> decisions of an engine, oldest first.</summary>
public sealed class AdDecisionLog
{
    public const int Capacity = 200;

    private readonly object _gate = new();
    private readonly RingBuffer<AdDecision> _decisions = new(Capacity);

    private long _repeats;

    /// <summary>Decisions recorded so far, dropped ones included; a repeat of the newest is not a new one.</summary>
    public long Added
    {
        get
        {
            lock (_gate) return _decisions.Added;
        }
    }

    /// <summary>Changes whenever a decision is recorded or the newest one repeated.</summary>
    public long Version
    {
        get
        {
            lock (_gate) return _decisions.Added + _repeats;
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

    /// <summary>Adds a decision, or counts it on the newest one when it is that one again.</summary>
    internal void Add(AdDecision decision)
    {
        lock (_gate)
        {
            if (_decisions.Count > 0 && _decisions[_decisions.Count - 1] is { } last && last.IsRepeatedBy(decision))
            {
                last.Repeat(decision);
                _repeats++;
                return;
            }
            _decisions.Add(decision);
        }
    }
}
