namespace Nubo.debug;

/// <summary>Splits rows into pages that fit a height; a row never straddles two pages, nor a row kept with the next.</summary>
internal sealed class RowPages
{
    private readonly List<int> _starts = [0];

    public int Count => _starts.Count;

    /// <summary>The page shown, kept inside the pages there are.</summary>
    public int Current { get; private set; }

    public void Paginate(IReadOnlyList<DebugRow> rows, float height)
    {
        _starts.Clear();
        _starts.Add(0);
        float used = 0;
        int group = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == 0 || !rows[i - 1].KeepWithNext) group = i;
            if (used > 0 && used + rows[i].Height > height)
            {
                // Start the page at the row's group, unless the group alone fills a page.
                int start = group > _starts[^1] ? group : i;
                _starts.Add(start);
                used = 0;
                for (int j = start; j < i; j++) used += rows[j].Height;
            }
            used += rows[i].Height;
        }
        Current = Math.Clamp(Current, 0, _starts.Count - 1);
    }

    /// <summary>The first row of the current page and the one after its last.</summary>
    public (int Start, int End) Range(int rowCount) =>
        (_starts[Current], Current + 1 < _starts.Count ? _starts[Current + 1] : rowCount);

    public void Next() => Current = Math.Min(Current + 1, _starts.Count - 1);

    public void Previous() => Current = Math.Max(Current - 1, 0);

    public void First() => Current = 0;
}
