using System.Globalization;
using System.Text;

namespace Nubo.debug;

/// <summary>
/// One recorded call into the placement facade or the level-end pacing: when, which call, which
/// position at which level, what it came to and the gate that decided it. The same decision made
/// again and again (a game asking every frame whether an ad is ready) is one record that counts
/// its repeats, so it cannot push the rest out of the timeline.
/// </summary>
public sealed class AdDecision
{
    /// <param name="time">The engine clock's local time of the call.</param>
    /// <param name="frame">The engine frame the call ran in.</param>
    /// <param name="operation">The facade call, e.g. "showOrLoadAdvertmentByParam".</param>
    /// <param name="level">The level the call was made for: its argument for the level-end pacing, otherwise the level of the last level start.</param>
    /// <param name="detail">What the gate measured, e.g. "1 left" for a countdown; absent when the gate says it all.</param>
    /// <param name="controllers">Where each controller stood when nothing could be shown, e.g. "Admob loading · TopOn no fill"; absent otherwise.</param>
    /// <param name="fromDebugger">Made by a button of the mediation debugger rather than by the game.</param>
    public AdDecision(DateTime time, long frame, string operation, string? placement, int level, AdOutcome outcome, AdGate gate,
        string? detail, string? controllers, bool fromDebugger)
    {
        Time = time;
        Frame = frame;
        Operation = operation;
        Placement = placement;
        Level = level;
        Outcome = outcome;
        Gate = gate;
        Detail = detail;
        Controllers = controllers;
        FromDebugger = fromDebugger;
        LastTime = time;
        LastFrame = frame;
    }

    public DateTime Time { get; }

    public long Frame { get; }

    public string Operation { get; }

    public string? Placement { get; }

    public int Level { get; }

    public AdOutcome Outcome { get; }

    public AdGate Gate { get; }

    public string? Detail { get; }

    public string? Controllers { get; }

    public bool FromDebugger { get; }

    /// <summary>How many times this decision was made in a row; 1 for the first.</summary>
    public int Repeats { get; private set; } = 1;

    /// <summary>When it was made last.</summary>
    public DateTime LastTime { get; private set; }

    public long LastFrame { get; private set; }

    /// <summary>"levelend_it · level 3 · no ad · interval countdown 1 left": the line the timeline shows.</summary>
    public string Summary => _summary ??= BuildSummary();

    private string? _summary;

    /// <summary>True when <paramref name="other"/> is this decision again: everything alike but the time.</summary>
    internal bool IsRepeatedBy(AdDecision other) =>
        Operation == other.Operation && Placement == other.Placement && Level == other.Level && Outcome == other.Outcome
        && Gate == other.Gate && Detail == other.Detail && Controllers == other.Controllers && FromDebugger == other.FromDebugger;

    internal void Repeat(AdDecision again)
    {
        Repeats++;
        LastTime = again.Time;
        LastFrame = again.Frame;
    }

    private string BuildSummary()
    {
        var text = new StringBuilder(96);
        text.Append(string.IsNullOrEmpty(Placement) ? "(no name)" : Placement);
        text.Append(" · level ").Append(Level.ToString(CultureInfo.InvariantCulture));
        text.Append(" · ").Append(Outcome.Text());
        // "loading · load started" and "closed · closed" would say the same thing twice.
        if (Gate.Text() != Outcome.Text() && !(Outcome == AdOutcome.Loading && Gate == AdGate.LoadStarted))
            text.Append(" · ").Append(Gate.Text());
        if (!string.IsNullOrEmpty(Detail)) text.Append(' ').Append(Detail);
        return text.ToString();
    }

    public override string ToString() => Summary;
}
