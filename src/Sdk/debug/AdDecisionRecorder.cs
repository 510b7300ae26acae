using Platform.FrameLoop;

namespace Nubo.debug;

/// <summary>
/// Turns calls into the placement facade and the level-end pacing into <see cref="AdDecision"/>
/// records. A call opens a scope; the gates it meets on the way, down in the placement and its
/// controllers, are noted; the outermost call alone is recorded, with the gate that explains
/// it, so one level end is one record however many facade calls it makes inside.
/// </summary>
/// <remarks>
/// The notes live per thread: the facade runs on the frame thread, and a call from elsewhere
/// must not mix its gates into a frame's decision.
/// </remarks>
internal static class AdDecisionRecorder
{
    [ThreadStatic] private static int t_depth;
    [ThreadStatic] private static bool t_hasGate;
    [ThreadStatic] private static AdGate t_gate;
    [ThreadStatic] private static string? t_detail;
    [ThreadStatic] private static string? t_controllers;
    [ThreadStatic] private static string? t_shownBy;
    [ThreadStatic] private static bool t_loadStarted;
    [ThreadStatic] private static bool t_fromDebugger;

    /// <summary>True inside a recorded call: the one time a gate is worth noting.</summary>
    public static bool IsRecording => t_depth > 0;

    /// <summary>Opens the scope of a call; <paramref name="level"/> is given by the level-end pacing only.</summary>
    public static AdDecisionScope Enter(string operation, string? placement, int? level = null)
    {
        if (t_depth == 0)
        {
            t_hasGate = false;
            t_detail = null;
            t_controllers = null;
            t_shownBy = null;
            t_loadStarted = false;
        }
        t_depth++;
        return new AdDecisionScope(operation, placement, level, t_depth);
    }

    /// <summary>A gate that refused; the highest-ranked one of a call explains it, the first of equal rank wins.</summary>
    public static void Note(AdGate gate, string? detail = null, string? controllers = null)
    {
        if (t_depth == 0) return;
        if (t_hasGate && gate.Rank() <= t_gate.Rank()) return;
        t_hasGate = true;
        t_gate = gate;
        t_detail = detail;
        t_controllers = controllers;
    }

    /// <summary>A controller took the show.</summary>
    public static void NoteShown(string network)
    {
        if (t_depth > 0) t_shownBy = network;
    }

    /// <summary>The placement asked its controllers to load.</summary>
    public static void NoteLoadStarted()
    {
        if (t_depth > 0) t_loadStarted = true;
    }

    /// <summary>Marks the calls made while it lives as the debugger's own (its buttons).</summary>
    public static DebuggerCalls FromDebugger()
    {
        bool previous = t_fromDebugger;
        t_fromDebugger = true;
        return new DebuggerCalls(previous);
    }

    internal static void RestoreFromDebugger(bool previous) => t_fromDebugger = previous;

    internal static void Leave(int depth) => t_depth = depth - 1;

    internal static void Commit(in AdDecisionScope scope, bool result)
    {
        if (scope.Depth != 1) return;
        if (Engine.Current is not { } engine) return;
        var (outcome, gate) = Classify(scope.Operation, result);
        string? detail = gate switch
        {
            AdGate.Shown => t_shownBy is null ? null : "by " + t_shownBy,
            _ when gate.IsPass() => null,
            _ => t_hasGate ? t_detail : null,
        };
        if (!gate.IsPass() && t_loadStarted && gate is AdGate.NotLoaded or AdGate.Expired or AdGate.NoFill)
            detail = detail is null ? "(load started)" : detail + " (load started)";
        var decision = new AdDecision(
            engine.Clock.Now,
            engine.Time.FrameCount,
            scope.Operation,
            scope.Placement,
            scope.Level ?? NUBOManager.m_levelNum,
            outcome,
            gate,
            detail,
            gate.IsPass() ? null : t_controllers,
            t_fromDebugger);
        MediationDiagnostics.For(engine).Decisions.Add(decision);
    }

    /// <summary>What a call's result and its noted gate come to, by the kind of call.</summary>
    private static (AdOutcome, AdGate) Classify(string operation, bool result)
    {
        AdGate refused(AdGate fallback) => t_hasGate ? t_gate : fallback;
        switch (operation)
        {
            case nameof(NUBOManager.isLoadAdvertment):
                return result ? (AdOutcome.Ready, AdGate.Ready) : (AdOutcome.NotReady, refused(AdGate.NotLoaded));
            case nameof(NUBOManager.loadAdvertmentIfNot):
                if (result) return (AdOutcome.Ready, AdGate.Ready);
                var gate = refused(AdGate.NotLoaded);
                // Nothing ready and the load went out: the caller is waiting for a fill.
                return (t_loadStarted && gate.Rank() <= AdGate.Expired.Rank() ? AdOutcome.Loading : AdOutcome.Refused, gate);
            case nameof(NUBOManager.loadAdvertment):
                return result ? (AdOutcome.Loading, AdGate.LoadStarted) : (AdOutcome.Refused, refused(AdGate.NoController));
            case nameof(NUBOManager.closeAdvertment):
                return result ? (AdOutcome.Closed, AdGate.Closed) : (AdOutcome.Refused, refused(AdGate.NoPlacement));
            default:
                return result ? (AdOutcome.Shown, AdGate.Shown) : (AdOutcome.NoAd, refused(AdGate.ShowFailed));
        }
    }
}

/// <summary>One recorded call in progress; <see cref="End"/> records it, leaving the scope closes it.</summary>
internal readonly struct AdDecisionScope : IDisposable
{
    internal AdDecisionScope(string operation, string? placement, int? level, int depth)
    {
        Operation = operation;
        Placement = placement;
        Level = level;
        Depth = depth;
    }

    public string Operation { get; }

    public string? Placement { get; }

    public int? Level { get; }

    /// <summary>1 for the outermost call.</summary>
    public int Depth { get; }

    /// <summary>Records the call's result (the outermost call only) and hands it back.</summary>
    public bool End(bool result)
    {
        AdDecisionRecorder.Commit(this, result);
        return result;
    }

    public void Dispose() => AdDecisionRecorder.Leave(Depth);
}

/// <summary>While it lives, recorded calls are marked as made by the debugger.</summary>
internal readonly struct DebuggerCalls(bool previous) : IDisposable
{
    public void Dispose() => AdDecisionRecorder.RestoreFromDebugger(previous);
}
