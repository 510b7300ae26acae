/*
 * Lists the recorded ad calls as pairs of rows, a summary above a dimmer line of detail. The
 * decision log's own version tells when a rebuild is due; Build then copies the log into a list
 * kept between builds and walks it backwards, as the newest entry is last. Context composes the
 * detail line from the parts that apply to the call.
 */
using System.Globalization;
using System.Text;
using static Nubo.debug.DebuggerTheme;

namespace Nubo.debug;

/// <summary>
/// "Why no ad?": the recorded calls into the placement facade and the level-end pacing, newest
/// first, each with its outcome and the gate that decided it.
/// </summary>
internal sealed class DecisionsTab : IDebuggerTab
{
    private const float TimeWidth = 150;
    private readonly List<AdDecision> _decisions = [];

    public string Title => "Why no ad?";

    public long? Version(DebuggerContext context) => context.Diagnostics.Decisions.Version;

    public void Build(RowBuilder rows, DebuggerContext context)
    {
        // The list is reused, so this relies on CopyTo replacing what the last build left in it.
        context.Diagnostics.Decisions.CopyTo(_decisions);
        rows.Row().Cell("The newest " + Num(AdDecisionLog.Capacity) + " ad calls of the game, newest first: outcome and the gate that decided it.", 0, 0, Dim, SmallSize);
        if (_decisions.Count == 0)
        {
            rows.Row().Cell("No ad call yet.", 0, 0, Warn);
            return;
        }
        for (int i = _decisions.Count - 1; i >= 0; i--)
        {
            var d = _decisions[i];
            // Counting from the newest entry keeps the top one banded: with three decisions,
            // indexes 2, 1 and 0 give 0, 1 and 2, so the first and third are banded. The detail
            // row repeats the sum to share its band.
            rows.Row(RowHeight, (_decisions.Count - 1 - i) % 2 == 0 ? Section : null)
                .Cell(d.LastTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture), 8, TimeWidth - 16, Dim)
                .Cell(d.Summary, TimeWidth, 0, For(d.Outcome))
                .KeepWithNext();
            rows.Row(SmallRowHeight, (_decisions.Count - 1 - i) % 2 == 0 ? Section : null)
                .Cell(Context(d), TimeWidth, 0, Dim, SmallSize);
        }
    }

    /// <summary>The call, its frame and, when nothing could be shown, where each controller stood.</summary>
    internal static string Context(AdDecision d)
    {
        // A call repeated three times from frame 120 to 180 reads "frame 120 · ×3 until frame 180"
        // after its operation.
        var text = new StringBuilder(80);
        text.Append(d.Operation).Append(" · frame ").Append(d.Frame.ToString(CultureInfo.InvariantCulture));
        if (d.Repeats > 1)
            text.Append(" · ×").Append(d.Repeats.ToString(CultureInfo.InvariantCulture)).Append(" until frame ").Append(d.LastFrame.ToString(CultureInfo.InvariantCulture));
        if (d.FromDebugger) text.Append(" · debugger button");
        if (d.Controllers is { Length: > 0 } controllers) text.Append(" · ").Append(controllers);
        return text.ToString();
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
