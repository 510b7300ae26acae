namespace Platform.Desktop.UI;

/// <summary>
/// Splits text at '\n' for line-by-line layout without allocating every frame: one-line text is
/// handed back as it is, and the split of a multi-line text is kept while the text stays the same.
/// </summary>
internal sealed class LineSplitter
{
    private const int MaxCached = 256;
    private readonly Dictionary<string, string[]> _cache = [];
    private readonly string[] _single = new string[1];

    /// <summary>The lines of <paramref name="text"/>; valid until the next call.</summary>
    public ReadOnlySpan<string> Split(string text)
    {
        if (!text.Contains('\n'))
        {
            _single[0] = text;
            return _single;
        }
        if (_cache.TryGetValue(text, out var lines)) return lines;
        if (_cache.Count >= MaxCached) _cache.Clear();
        lines = text.Replace("\r\n", "\n").Split('\n');
        _cache[text] = lines;
        return lines;
    }
}
