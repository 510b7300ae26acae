/*
 * Reduces a set of numbers to its median or a percentile; both public methods share one private
 * routine, whose results differ only for even counts.
 */
namespace Bench.Quick;

internal static class Stats
{
    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5, interpolateMiddle: true);

    /// <summary>The value below which a share <paramref name="p"/> of the values lie (nearest rank).</summary>
    public static double Percentile(IEnumerable<double> values, double p) => Percentile(values, p, interpolateMiddle: false);

    private static double Percentile(IEnumerable<double> values, double p, bool interpolateMiddle)
    {
        var sorted = values.ToArray();
        if (sorted.Length == 0) throw new ArgumentException("no values", nameof(values));
        Array.Sort(sorted);
        if (interpolateMiddle && sorted.Length % 2 == 0)
            return (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        // With 10 values, p = 0.95 gives ceil(9.5) - 1 = index 9; p = 0 gives -1, clamped to 0.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
