namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// A network's own to-do list in game time: steps due at a time, run in due order and, at the
/// same time, in the order they were scheduled. Not thread-safe; the network's lock guards it.
/// </summary>
internal sealed class StepTimeline
{
    // Frame times are sums of floats; a step due "at" a time runs in the frame that reaches it.
    private const double Tolerance = 1e-6;

    private readonly List<(double Due, long Sequence, Action Step)> _steps = [];
    private long _sequence;

    public int Count => _steps.Count;

    public void Schedule(double due, Action step)
    {
        var entry = (due, _sequence++, step);
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].Due > due) i--;
        _steps.Insert(i, entry);
    }

    /// <summary>Whether a step is due at <paramref name="now"/>.</summary>
    public bool HasDue(double now) => _steps.Count > 0 && _steps[0].Due <= now + Tolerance;

    /// <summary>Takes the first step due at <paramref name="now"/>, if any.</summary>
    public bool TryTakeDue(double now, out Action step)
    {
        if (_steps.Count > 0 && _steps[0].Due <= now + Tolerance)
        {
            step = _steps[0].Step;
            _steps.RemoveAt(0);
            return true;
        }
        step = null!;
        return false;
    }
}
