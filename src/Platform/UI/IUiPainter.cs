using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Draws 2D shapes and text in reference units (the 1080×1920 portrait canvas, scaled to the
/// window). The window's renderer implements it; UI elements and screen overlays draw through it,
/// so one drawing path serves both.
/// </summary>
public interface IUiPainter
{
    /// <summary>A filled rectangle, with rounded corners when <paramref name="cornerRadius"/> is above 0.</summary>
    void FillRect(UiRect rect, Color color, float cornerRadius = 0);

    /// <summary>A rectangle's outline, <paramref name="thickness"/> reference units wide.</summary>
    void StrokeRect(UiRect rect, Color color, float thickness, float cornerRadius = 0);

    /// <summary>Text laid out in <paramref name="rect"/>: horizontally by <paramref name="align"/>, centred vertically; lines break at '\n'.</summary>
    void Text(string text, UiRect rect, float fontSize, Color color, TextAlign align = TextAlign.Center, bool outline = false);

    /// <summary>The width and height text would take, in reference units.</summary>
    (float Width, float Height) MeasureText(string text, float fontSize);

    /// <summary>A built-in icon ("ball", "padlock", "gem", "star", "info", "share", "play", "lightbulb", "close", "gear") fitted into <paramref name="rect"/>.</summary>
    void Icon(string name, UiRect rect, Color color);
}
