using System.Globalization;

namespace Bench.Quick;

/// <summary>One line of the table: what was measured, ours against its yardstick, and the goal.</summary>
/// <param name="Ours">Our figures, as the goal reads them (a median, a p99, …).</param>
/// <param name="Baseline">The yardstick's figures in the same terms, or "—".</param>
/// <param name="Ratio">Ours over the yardstick where the goal is a ratio, or "—".</param>
/// <param name="Met">Whether the goal holds; null when it could not be measured here.</param>
internal sealed record Row(string Number, string What, string Ours, string Against, string Baseline, string Ratio, string Goal, bool? Met, string Note = "")
{
    public static string Header =>
        "| # | measurement | ours | against | baseline | ratio | goal | met | note |\n" +
        "| --- | --- | --- | --- | --- | --- | --- | --- | --- |";

    public override string ToString() =>
        $"| {Number} | {What} | {Ours} | {Against} | {Baseline} | {Ratio} | {Goal} | {(Met is { } m ? (m ? "met" : "**not met**") : "not measured")} | {Note} |";

    public static string Ms(double v) => Format(v) + " ms";

    public static string Times(double v) => double.IsFinite(v) ? v.ToString("0.00", CultureInfo.InvariantCulture) + "×" : "—";

    public static string Format(double v) => v switch
    {
        0 => "0",
        >= 100 => v.ToString("0", CultureInfo.InvariantCulture),
        >= 1 => v.ToString("0.00", CultureInfo.InvariantCulture),
        _ => v.ToString("0.000", CultureInfo.InvariantCulture),
    };
}
