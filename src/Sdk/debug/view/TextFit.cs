namespace Nubo.debug;

/// <summary>Shortens and wraps texts to a width; used when rows are built, never while drawing.</summary>
internal static class TextFit
{
    private const string Ellipsis = "…";

    /// <summary>
    /// The text, or as much of it as fits with "…": cut at the end, or at the start for texts
    /// whose end tells them apart (unit ids).
    /// </summary>
    public static string Fit(ITextMeasure measure, string text, float width, float fontSize, bool keepEnd = false)
    {
        if (text.Length == 0 || measure.Width(text, fontSize) <= width) return text;
        int low = 0, high = text.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure.Width(Cut(text, mid, keepEnd), fontSize) <= width) low = mid;
            else high = mid - 1;
        }
        return Cut(text, low, keepEnd);
    }

    /// <summary>The text broken into at most <paramref name="maxLines"/> lines of the width, preferring breaks at blanks; the last line is fitted.</summary>
    public static List<string> Wrap(ITextMeasure measure, string text, float width, float fontSize, int maxLines)
    {
        var lines = new List<string>(2);
        string rest = text;
        while (rest.Length > 0 && lines.Count < maxLines - 1 && measure.Width(rest, fontSize) > width)
        {
            int fits = LongestPrefix(measure, rest, width, fontSize);
            int blank = rest.LastIndexOf(' ', Math.Max(0, fits - 1), fits);
            int cut = blank > fits / 2 ? blank : fits;
            lines.Add(rest[..cut]);
            rest = rest[cut..].TrimStart(' ');
        }
        if (rest.Length > 0 || lines.Count == 0) lines.Add(Fit(measure, rest, width, fontSize));
        return lines;
    }

    private static int LongestPrefix(ITextMeasure measure, string text, float width, float fontSize)
    {
        int low = 1, high = text.Length;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure.Width(text[..mid], fontSize) <= width) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    private static string Cut(string text, int keep, bool keepEnd) =>
        keepEnd ? Ellipsis + text[^keep..] : text[..keep] + Ellipsis;
}
