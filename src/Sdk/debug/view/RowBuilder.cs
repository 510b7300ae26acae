using Platform.Core;
using Platform.UI;

namespace Nubo.debug;

/// <summary>Builds a tab's rows for a content width, fitting every text to its column as it goes.</summary>
internal sealed class RowBuilder(ITextMeasure measure, float width)
{
    private DebugRow? _row;

    public ITextMeasure Measure { get; } = measure;

    /// <summary>The content width the columns share, in reference units.</summary>
    public float Width { get; } = width;

    public List<DebugRow> Rows { get; } = [];

    /// <summary>Starts a row; later cells and buttons go into it.</summary>
    public RowBuilder Row(float height = DebuggerTheme.RowHeight, Color? band = null)
    {
        _row = new DebugRow(height, band);
        Rows.Add(_row);
        return this;
    }

    /// <summary>Keeps the row being built on the page of the next one.</summary>
    public RowBuilder KeepWithNext()
    {
        (_row ?? throw new InvalidOperationException("start a row first")).KeepWithNext = true;
        return this;
    }

    /// <summary>A text from <paramref name="x"/>, <paramref name="width"/> wide (to the right edge when 0 or less), shortened to fit.</summary>
    public RowBuilder Cell(string? text, float x, float width, Color color, float fontSize = DebuggerTheme.BodySize, bool keepEnd = false, TextAlign align = TextAlign.Left)
    {
        var row = _row ?? throw new InvalidOperationException("start a row first");
        if (width <= 0) width = Width - x;
        if (string.IsNullOrEmpty(text)) return this;
        row.Cells.Add(new DebugCell(TextFit.Fit(Measure, text, width, fontSize, keepEnd), x, width, color, fontSize, align));
        return this;
    }

    /// <summary>A button whose right edge is <paramref name="right"/> from the content's left; returns its left edge.</summary>
    public float ButtonLeftOf(float right, string id, string label, Action onPress, bool active = false, float? width = null)
    {
        var row = _row ?? throw new InvalidOperationException("start a row first");
        float w = width ?? Math.Max(96f, Measure.Width(label, DebuggerTheme.SmallSize) + 36f);
        row.Buttons.Add(new DebugButton(id, label, right - w, w, onPress, active));
        return right - w - 12f;
    }

    /// <summary>A button from <paramref name="x"/>; returns where the next one may start.</summary>
    public float ButtonAt(float x, string id, string label, Action onPress, bool active = false)
    {
        var row = _row ?? throw new InvalidOperationException("start a row first");
        float w = Math.Max(80f, Measure.Width(label, DebuggerTheme.SmallSize) + 36f);
        row.Buttons.Add(new DebugButton(id, label, x, w, onPress, active));
        return x + w + 12f;
    }
}
