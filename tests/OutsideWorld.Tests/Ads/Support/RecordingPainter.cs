using Platform.Core;
using Platform.UI;

namespace OutsideWorld.Tests.Ads.Support;

/// <summary>A painter that keeps what was drawn: texts with their rectangles, icons, filled rectangles.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public List<(string Text, UiRect Rect)> Texts { get; } = [];
    public List<(string Name, UiRect Rect)> Icons { get; } = [];
    public List<(UiRect Rect, Color Color)> Fills { get; } = [];

    public void FillRect(UiRect rect, Color color, float cornerRadius = 0) => Fills.Add((rect, color));

    public void StrokeRect(UiRect rect, Color color, float thickness, float cornerRadius = 0)
    {
    }

    public void Text(string text, UiRect rect, float fontSize, Color color, TextAlign align = TextAlign.Center, bool outline = false) => Texts.Add((text, rect));

    // Roughly a proportional font: wide enough that long unit ids have to shrink in a banner.
    public (float Width, float Height) MeasureText(string text, float fontSize) => (text.Length * fontSize * 0.55f, fontSize);

    public void Icon(string name, UiRect rect, Color color) => Icons.Add((name, rect));

    public bool DrewText(string text) => Texts.Exists(t => t.Text == text);

    public bool DrewTextContaining(string part) => Texts.Exists(t => t.Text.Contains(part, StringComparison.Ordinal));
}
