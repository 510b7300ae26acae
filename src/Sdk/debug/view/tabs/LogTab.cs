/*
 * Shows the tail of the SDK log under a bar of tag buttons. A button only sets the context's
 * LogTag; that changes Version, and the next Build skips the lines of other tags. Each remaining
 * line becomes a header row and up to three message rows, held together on one page.
 */
using System.Globalization;
using Platform.Core;
using static Nubo.debug.DebuggerTheme;

namespace Nubo.debug;

/// <summary>The last SDK log lines, newest first, with buttons that show one tag's lines only.</summary>
internal sealed class LogTab : IDebuggerTab
{
    private const float TypeX = 130, TagX = 170, MessageX = 24;
    private const int MaxLinesPerMessage = 3;
    private readonly List<SdkLogLine> _lines = [];

    public string Title => "Log";

    /// <summary>
    /// The tag's hash goes into the upper 32 bits, so choosing another filter changes the number
    /// even when no line was added. No filter counts as 0.
    /// </summary>
    public long? Version(DebuggerContext context) => context.Diagnostics.Log.Added ^ ((long)(context.LogTag?.GetHashCode() ?? 0) << 32);

    public void Build(RowBuilder rows, DebuggerContext context)
    {
        var tail = context.Diagnostics.Log;
        tail.CopyTo(_lines);
        Filters(rows, context, tail.Tags);
        int shown = 0;
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            // Only null means every tag; an empty LogTag selects the lines whose tag is empty.
            if (context.LogTag is { } tag && line.Tag != tag) continue;
            // Counts the lines shown, not those skipped, so the bands still alternate under a
            // filter.
            var band = shown++ % 2 == 0 ? Section : (Color?)null;
            rows.Row(SmallRowHeight, band)
                .Cell(line.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture), 8, TypeX - 16, Dim, SmallSize)
                .Cell(TypeText(line.Type), TypeX, TagX - TypeX, TypeColor(line.Type), SmallSize)
                .Cell(line.Tag, TagX, 0, Accent, SmallSize)
                .KeepWithNext();
            // Wraps to the width that Cell works out for a width of 0 at MessageX, so the pieces
            // are not shortened again. An empty text still gives one piece, hence one blank row
            // under the header.
            var parts = TextFit.Wrap(rows.Measure, line.Text, rows.Width - MessageX, SmallSize, MaxLinesPerMessage);
            for (int p = 0; p < parts.Count; p++)
            {
                rows.Row(SmallRowHeight, band).Cell(parts[p], MessageX, 0, line.Type == NUBOUtil.LOG_TYPE_ERROR ? Bad : Text, SmallSize);
                // The last piece is left untied, so a page may break between two messages.
                if (p + 1 < parts.Count) rows.KeepWithNext();
            }
        }
        if (shown == 0) rows.Row().Cell("No SDK line yet.", 0, 0, Warn);
    }

    // One button per tag seen, wrapping onto more rows as the width runs out.
    private static void Filters(RowBuilder rows, DebuggerContext context, IReadOnlyList<string> tags)
    {
        rows.Row(ButtonRowHeight);
        float x = rows.ButtonAt(0, "tag:", "all tags", () => context.LogTag = null, active: context.LogTag is null);
        foreach (string tag in tags)
        {
            string label = tag.Length == 0 ? "(no tag)" : tag;
            // Repeats the label width plus 36 that ButtonAt reckons with; change both together.
            if (x + rows.Measure.Width(label, SmallSize) + 36 > rows.Width)
            {
                rows.Row(ButtonRowHeight);
                x = 0;
            }
            x = rows.ButtonAt(x, "tag:" + tag, label, () => context.LogTag = tag, active: context.LogTag == tag);
        }
    }

    private static string TypeText(int type) => type switch
    {
        NUBOUtil.LOG_TYPE_ERROR => "E",
        NUBOUtil.LOG_TYPE_WARNING => "W",
        NUBOUtil.LOG_TYPE_INFO => "I",
        _ => "D",
    };

    private static Color TypeColor(int type) => type switch
    {
        NUBOUtil.LOG_TYPE_ERROR => Bad,
        NUBOUtil.LOG_TYPE_WARNING => Warn,
        NUBOUtil.LOG_TYPE_INFO => Accent,
        _ => Dim,
    };
}
