namespace Nubo.debug;

/// <summary>
/// Turns calls into the placement facade and the level-end pacing into <see cref="AdDecision"/>
/// records. A call opens a scope; the gates it meets on the way, down in the placement and its
/// controllers, are noted; the outermost call alone is recorded, with the gate that explains
/// it, so one level end is one record however many facade calls it makes inside.
/// </summary>
/// <remarks>
/// One recorder per engine. It records the calls of the engine's frame thread only: the facade
/// runs there, and a call from elsewhere must not mix its gates into a frame's decision.
/// </remarks>
internal sealed class AdDecisionRecorder(SdkSession session)
{
    private int _depth;
    private bool _hasGate;
    private AdGate _gate;
    private string? _detail;
    private string? _controllers;
    private string? _shownBy;
    private bool _loadStarted;
    private bool _fromDebugger;

    /// <summary>True inside a recorded call: the one time a gate is worth noting.</summary>
    public bool IsRecording => _depth > 0 && OnFrameThread;

    private bool OnFrameThread => session.FrameQueue.IsOwnerThread;

    /// <summary>Opens the scope of a call; <paramref name="level"/> is given by the level-end pacing only.</summary>
    public AdDecisionScope Enter(string operation, string? placement, int? level = null)
    {
        if (!OnFrameThread) return default;
        if (_depth == 0)
        {
            _hasGate = false;
            _detail = null;
            _controllers = null;
            _shownBy = null;
            _loadStarted = false;
        }
        _depth++;
        return new AdDecisionScope(this, operation, placement, level, _depth);
    }

    /// <summary>A gate that refused; the highest-ranked one of a call explains it, the first of equal rank wins.</summary>
    public void Note(AdGate gate, string? detail = null, string? controllers = null)
    {
        if (!IsRecording) return;
        if (_hasGate && gate.Rank() <= _gate.Rank()) return;
        _hasGate = true;
        _gate = gate;
        _detail = detail;
        _controllers = controllers;
    }

    /// <summary>A controller took the show.</summary>
    public void NoteShown(string network)
    {
        if (IsRecording) _shownBy = network;
    }

    /// <summary>The placement asked its controllers to load.</summary>
    public void NoteLoadStarted()
    {
        if (IsRecording) _loadStarted = true;
    }

    /// <summary>Marks the calls made while it lives as the debugger's own (its buttons).</summary>
    public DebuggerCalls FromDebugger()
    {
        bool previous = _fromDebugger;
        _fromDebugger = true;
        return new DebuggerCalls(this, previous);
    }

    internal void RestoreFromDebugger(bool previous) => _fromDebugger = previous;

    internal void Leave(int depth) => _depth = depth - 1;

    internal void Commit(in AdDecisionScope scope, bool result)
    {
        if (scope.Depth != 1) return;
        var engine = session.Engine;
        var (outcome, gate) = Classify(scope.Operation, result);
        string? detail = gate switch
        {
            AdGate.Shown => _shownBy is null ? null : "by " + _shownBy,
            _ when gate.IsPass() => null,
            _ => _hasGate ? _detail : null,
        };
        if (!gate.IsPass() && _loadStarted && gate is AdGate.NotLoaded or AdGate.Expired or AdGate.NoFill)
            detail = detail is null ? "(load started)" : detail + " (load started)";
        var decision = new AdDecision(
            engine.Clock.Now,
            engine.Time.FrameCount,
            scope.Operation,
            scope.Placement,
            scope.Level ?? session.m_levelNum,
            outcome,
            gate,
            detail,
            gate.IsPass() ? null : _controllers,
            _fromDebugger);
        session.Diagnostics.Decisions.Add(decision);
    }

    /// <summary>What a call's result and its noted gate come to, by the kind of call.</summary>
    private (AdOutcome, AdGate) Classify(string operation, bool result)
    {
        AdGate refused(AdGate fallback) => _hasGate ? _gate : fallback;
        switch (operation)
        {
            case nameof(NUBOManager.isLoadAdvertment):
                return result ? (AdOutcome.Ready, AdGate.Ready) : (AdOutcome.NotReady, refused(AdGate.NotLoaded));
            case nameof(NUBOManager.loadAdvertmentIfNot):
                if (result) return (AdOutcome.Ready, AdGate.Ready);
                var gate = refused(AdGate.NotLoaded);
                // Nothing ready and the load went out: the caller is waiting for a fill.
                return (_loadStarted && gate.Rank() <= AdGate.Expired.Rank() ? AdOutcome.Loading : AdOutcome.Refused, gate);
            case nameof(NUBOManager.loadAdvertment):
                return result ? (AdOutcome.Loading, AdGate.LoadStarted) : (AdOutcome.Refused, refused(AdGate.NoController));
            case nameof(NUBOManager.closeAdvertment):
                return result ? (AdOutcome.Closed, AdGate.Closed) : (AdOutcome.Refused, refused(AdGate.NoPlacement));
            default:
                return result ? (AdOutcome.Shown, AdGate.Shown) : (AdOutcome.NoAd, refused(AdGate.ShowFailed));
        }
    }
}

/// <summary>
/// One recorded call in progress; <see cref="End"/> records it, leaving the scope closes it. The
/// default scope records nothing (no engine, or a call off the frame thread).
/// </summary>
internal readonly struct AdDecisionScope : IDisposable
{
    private readonly AdDecisionRecorder? _recorder;

    internal AdDecisionScope(AdDecisionRecorder recorder, string operation, string? placement, int? level, int depth)
    {
        _recorder = recorder;
        Operation = operation;
        Placement = placement;
        Level = level;
        Depth = depth;
    }

    /// <summary>Opens a facade call's scope on the current engine's recorder; one that records nothing without an engine.</summary>
    public static AdDecisionScope Enter(string operation, string? placement, int? level = null) =>
        SdkSession.CurrentOrNull is { } session ? session.Decisions.Enter(operation, placement, level) : default;

    public string Operation { get; }

    public string? Placement { get; }

    public int? Level { get; }

    /// <summary>1 for the outermost call.</summary>
    public int Depth { get; }

    /// <summary>Records the call's result (the outermost call only) and hands it back.</summary>
    public bool End(bool result)
    {
        _recorder?.Commit(this, result);
        return result;
    }

    public void Dispose() => _recorder?.Leave(Depth);
}

/// <summary>While it lives, recorded calls are marked as made by the debugger.</summary>
internal readonly struct DebuggerCalls(AdDecisionRecorder recorder, bool previous) : IDisposable
{
    public void Dispose() => recorder.RestoreFromDebugger(previous);
}
