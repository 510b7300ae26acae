using Platform.Core;
using Platform.FrameLoop;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// A short notice near the bottom of the screen ("Copied to the clipboard") that fades and
/// closes itself after a few seconds. It leaves the pointer to the game.
/// </summary>
public sealed class NoticeOverlay : IScreenOverlay
{
    public const float DefaultSeconds = 2f;

    private const float FontSize = 44f;
    private const float PaddingX = 48f;
    private const float PaddingY = 28f;
    private const float FadeSeconds = 0.3f;
    private static readonly Color Background = new(0.1f, 0.1f, 0.12f, 0.85f);

    private bool _closed;

    public NoticeOverlay(string text, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a notice shows for some time");
        Text = text;
        Seconds = seconds;
    }

    public string Text { get; }

    /// <summary>How long the notice shows.</summary>
    public float Seconds { get; }

    /// <summary>How long it has shown so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Above the game's own overlays (ads, banners): a notice answers what the player just did.</summary>
    public int Layer => 1000;

    public bool OwnsPointer => false;

    public bool IsClosed => _closed || Elapsed >= Seconds;

    /// <summary>Closes the notice now, e.g. when a newer one replaces it.</summary>
    public void Close() => _closed = true;

    public void HandlePointer(InputState input, UiCanvas canvas)
    {
    }

    public void Update(float deltaSeconds)
    {
        if (float.IsFinite(deltaSeconds) && deltaSeconds > 0) Elapsed += deltaSeconds;
    }

    public void Draw(IUiPainter painter, UiCanvas canvas)
    {
        if (IsClosed) return;
        float alpha = Math.Clamp((Seconds - Elapsed) / FadeSeconds, 0f, 1f);
        var (textWidth, textHeight) = painter.MeasureText(Text, FontSize);
        var size = canvas.Size;
        float width = Math.Min(size.X - 2 * PaddingX, textWidth + 2 * PaddingX);
        float height = textHeight + 2 * PaddingY;
        var rect = new UiRect((size.X - width) / 2, size.Y * 0.82f - height / 2, width, height);
        painter.FillRect(rect, Background.WithAlpha(Background.A * alpha), cornerRadius: height / 2);
        painter.Text(Text, rect, FontSize, Color.White.WithAlpha(alpha));
    }
}
