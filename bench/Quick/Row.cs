using System.Globalization;

namespace Bench.Quick;

/// <summary>One line of the table: what was measured, ours against its yardstick, and the goal.</summary>
/// <param name="Ours">Our median, in <paramref name="Unit"/>.</param>
/// <param name="Baseline">The yardstick's median in the same unit, when there is one.</param>
/// <param name="Met">Whether the goal holds; null when the row has no goal.</param>
internal sealed record Row(string Number, string What, double Ours, string Unit, string Against, double? Baseline, string Goal, bool? Met, string Note = "")
{
    public double? Ratio => Baseline is > 0 ? Ours / Baseline : null;

    public static string Header =>
        "| # | measurement | ours (median) | against | baseline (median) | ratio | goal | met | note |\n" +
        "| --- | --- | --- | --- | --- | --- | --- | --- | --- |";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"| {Number} | {What} | {Format(Ours)} {Unit} | {Against} | {(Baseline is { } b ? $"{Format(b)} {Unit}" : "—")} | {(Ratio is { } r ? $"{r:0.00}×" : "—")} | {Goal} | {(Met is { } m ? (m ? "yes" : "**no**") : "—")} | {Note} |");

    private static string Format(double v) => v switch
    {
        0 => "0",
        >= 100 => v.ToString("0", CultureInfo.InvariantCulture),
        >= 1 => v.ToString("0.00", CultureInfo.InvariantCulture),
        _ => v.ToString("0.000", CultureInfo.InvariantCulture),
    };
}
