using Platform.UI;

namespace Nubo.debug;

/// <summary>How wide a text is drawn, in reference units.</summary>
internal interface ITextMeasure
{
    float Width(string text, float fontSize);
}

/// <summary>The window painter's own measure, so texts fit exactly where they are drawn.</summary>
internal sealed class PainterTextMeasure(IUiPainter painter) : ITextMeasure
{
    public float Width(string text, float fontSize) => painter.MeasureText(text, fontSize).Width;
}

/// <summary>
/// A measure without a window (headless runs, tests): a Latin glyph as a little over half the
/// font size, a wide (CJK) glyph as the whole of it. Close to the shipped sans-serif font.
/// </summary>
internal sealed class ApproxTextMeasure : ITextMeasure
{
    public static readonly ApproxTextMeasure Instance = new();

    public float Width(string text, float fontSize)
    {
        float ems = 0;
        foreach (char c in text) ems += c >= '\u2E80' ? 1f : c is 'i' or 'l' or '.' or ',' or ' ' or '|' or ':' ? 0.32f : 0.58f;
        return ems * fontSize;
    }
}
