using System.Globalization;
using System.Text;

namespace Nubo.debug;

/// <summary>
/// One recorded call into the placement facade or the level-end pacing: when, which call, which
/// position at which level, what it came to and the gate that decided it.
/// </summary>
/// <param name="Time">The engine clock's local time of the call.</param>
/// <param name="Frame">The engine frame the call ran in.</param>
/// <param name="Operation">The facade call, e.g. "showOrLoadAdvertmentByParam".</param>
/// <param name="Level">The level the call was made for: its argument for the level-end pacing, otherwise the level of the last level start.</param>
/// <param name="Detail">What the gate measured, e.g. "1 left" for a countdown; absent when the gate says it all.</param>
/// <param name="Controllers">Where each controller stood when nothing could be shown, e.g. "Admob loading · TopOn no fill"; absent otherwise.</param>
/// <param name="FromDebugger">Made by a button of the mediation debugger rather than by the game.</param>
public sealed record AdDecision(
    DateTime Time,
    long Frame,
    string Operation,
    string? Placement,
    int Level,
    AdOutcome Outcome,
    AdGate Gate,
    string? Detail,
    string? Controllers,
    bool FromDebugger)
{
    private string? _summary;

    /// <summary>"levelend_it · level 3 · no ad · interval countdown 1 left"; built once.</summary>
    public string Summary => _summary ??= BuildSummary();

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
