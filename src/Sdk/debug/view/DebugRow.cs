using Platform.Core;
using Platform.UI;

namespace Nubo.debug;

/// <summary>A text of a row, at a column: x from the content's left edge, in reference units.</summary>
internal readonly record struct DebugCell(string Text, float X, float Width, Color Color, float FontSize, TextAlign Align = TextAlign.Left);

/// <summary>A button of a row; <see cref="Id"/> names it across rebuilds, so a press survives one.</summary>
internal sealed record DebugButton(string Id, string Label, float X, float Width, Action OnPress, bool Active = false);

/// <summary>One line of the debugger's content: its height, texts, buttons and an optional band behind it.</summary>
internal sealed class DebugRow(float height, Color? band = null)
{
    public float Height { get; } = height;

    public Color? Band { get; } = band;

    /// <summary>The row belongs with the next one (a log line's header and its text): a page never ends between them.</summary>
    public bool KeepWithNext { get; set; }

    public List<DebugCell> Cells { get; } = new(6);

    public List<DebugButton> Buttons { get; } = [];

    /// <summary>All the texts of the row, left to right (tests, and a readable dump).</summary>
    public string Text => string.Join(" | ", Cells.OrderBy(c => c.X).Select(c => c.Text).Concat(Buttons.Select(b => "[" + b.Label + "]")));

    public override string ToString() => Text;
}
