namespace Platform.Desktop.UI;

/// <summary>A rectangle in window pixels: x right, y down, from the top-left corner.</summary>
internal readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public PixelRect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}
