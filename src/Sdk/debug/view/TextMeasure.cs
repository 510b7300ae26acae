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
/// A measure without a window (headless runs, tests), close to the shipped sans-serif font: a
/// glyph's advance by its kind, as a share of the font size; a wide (CJK) glyph nearly the whole.
/// </summary>
internal sealed class ApproxTextMeasure : ITextMeasure
{
    public static readonly ApproxTextMeasure Instance = new();

    public float Width(string text, float fontSize)
    {
        float ems = 0;
        foreach (char c in text) ems += Advance(c);
        return ems * fontSize;
    }

    private static float Advance(char c) => c switch
    {
        >= '\u2E80' => 0.86f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or ' ' => 0.27f,
        'f' or 't' or 'r' or '/' or '(' or ')' or '-' => 0.35f,
        'm' or 'w' or 'M' or 'W' => 0.8f,
        >= 'A' and <= 'Z' => 0.62f,
        _ => 0.54f,
    };
}
