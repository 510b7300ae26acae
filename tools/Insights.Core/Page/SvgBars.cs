/*
 * Lays out a bar chart by plain arithmetic and returns it as SVG text. Render fixes the scale and
 * total height first, then writes the legend line and one group per BarRow. Series, colours,
 * Values and ValueTexts are matched by index, so each must have an entry for every series.
 */
using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Insights.Page;

/// <summary>One row of a bar chart: a label and one value per series.</summary>
internal sealed record BarRow(string Label, IReadOnlyList<double> Values, IReadOnlyList<string> ValueTexts, IReadOnlyDictionary<string, string>? Data = null);

/// <summary>
/// Horizontal bar charts as inline SVG: a row per label, one bar per series side by side,
/// each with its value written beside it, so a chart reads at a glance and with no script.
/// </summary>
internal static class SvgBars
{
    /// <summary>
    /// Label and value columns are taken off the width before the bars are scaled: 560 - 90 - 70
    /// leaves 400 for a full bar.
    /// </summary>
    private const int LabelWidth = 90;
    private const int BarHeight = 14;
    private const int RowGap = 8;
    private const int ValueWidth = 70;

    /// <param name="max">The value a full bar stands for; the largest value when null.</param>
    public static string Render(string title, IReadOnlyList<string> series, IReadOnlyList<string> colours, IReadOnlyList<BarRow> rows, int width = 560, double? max = null, string? cssClass = null)
    {
        var svg = new StringBuilder();
        // Two series give 2 * 14 + 8 = 36 per row.
        int rowHeight = series.Count * BarHeight + RowGap;
        int legend = 22;
        // Counts at least one row, so an empty chart has room for its "no events" text.
        int height = legend + Math.Max(1, rows.Count) * rowHeight + 4;
        // Max throws on an empty sequence of doubles, hence the default of 0 for a chart without
        // rows.
        double top = max ?? rows.SelectMany(r => r.Values).DefaultIfEmpty(0).Max();
        // Keeps the division below from being 0/0 when every value is zero.
        if (top <= 0) top = 1;
        double barSpace = width - LabelWidth - ValueWidth;

        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart {cssClass}\" role=\"img\" aria-label=\"{HtmlEncode(title)}\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append(CultureInfo.InvariantCulture, $"<title>{HtmlEncode(title)}</title>");
        double x = LabelWidth;
        for (int s = 0; s < series.Count; s++)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0}\" y=\"4\" width=\"12\" height=\"12\" fill=\"{colours[s]}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 16:0}\" y=\"14\" class=\"legend\">{HtmlEncode(series[s])}</text>");
            // Estimates the text width at 7 per character, so "started" moves the next entry 24 +
            // 49 = 73 to the right.
            x += 24 + series[s].Length * 7;
        }
        if (rows.Count == 0) svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth}\" y=\"{legend + 12}\" class=\"empty\">no events</text>");
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            int y = legend + r * rowHeight;
            svg.Append("<g class=\"row\"");
            if (row.Data is not null)
            {
                // Only the value is encoded; the key becomes part of an attribute name and must be
                // valid there.
                foreach (var (key, value) in row.Data) svg.Append(CultureInfo.InvariantCulture, $" data-{key}=\"{HtmlEncode(value)}\"");
            }
            svg.Append('>');
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth - 6}\" y=\"{y + series.Count * BarHeight / 2.0 + 4:0.#}\" text-anchor=\"end\" class=\"label\">{HtmlEncode(row.Label)}</text>");
            for (int s = 0; s < series.Count; s++)
            {
                double value = row.Values[s];
                // With 400 of space, 30 out of 40 gives 300. A positive value gets at least 1, so
                // it stays visible beside a zero, and a value above the maximum stops at the full
                // width.
                double w = Math.Max(value > 0 ? 1 : 0, barSpace * Math.Min(1, value / top));
                int by = y + s * BarHeight;
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{LabelWidth}\" y=\"{by + 1}\" width=\"{w:0.#}\" height=\"{BarHeight - 2}\" fill=\"{colours[s]}\"><title>{HtmlEncode(series[s])}: {HtmlEncode(row.ValueTexts[s])}</title></rect>");
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth + w + 4:0.#}\" y=\"{by + BarHeight - 3}\" class=\"value\">{HtmlEncode(row.ValueTexts[s])}</text>");
            }
            svg.Append("</g>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }
}
