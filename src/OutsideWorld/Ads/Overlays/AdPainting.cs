using Platform.Core;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>Drawing pieces the test ads share: badge, close button, countdown, progress bar, fitted text.</summary>
internal static class AdPainting
{
    public static Color Ink => new(0.13f, 0.14f, 0.17f);

    public static Color Muted => new(0.42f, 0.44f, 0.5f);

    /// <summary>The "Test Ad" label every simulated ad carries.</summary>
    public static void TestBadge(IUiPainter p, UiRect rect, AdTheme theme, AdTexts texts)
    {
        p.FillRect(rect, theme.Accent, rect.Height * 0.25f);
        p.Text(texts.TestAd, rect, rect.Height * 0.56f, theme.OnAccent);
    }

    public static void CloseButton(IUiPainter p, UiRect rect)
    {
        float r = rect.Width / 2;
        p.FillRect(rect, new Color(0, 0, 0, 0.62f), r);
        p.StrokeRect(rect, new Color(1, 1, 1, 0.85f), 4, r);
        p.Icon("close", Inset(rect, rect.Width * 0.28f), Color.White);
    }

    /// <summary>Where the close button will be, counting down the seconds until it appears.</summary>
    public static void CloseCountdown(IUiPainter p, UiRect rect, double seconds)
    {
        float r = rect.Width / 2;
        p.FillRect(rect, new Color(0, 0, 0, 0.45f), r);
        p.StrokeRect(rect, new Color(1, 1, 1, 0.5f), 4, r);
        p.Text(Math.Ceiling(seconds).ToString("0", System.Globalization.CultureInfo.InvariantCulture), rect, rect.Height * 0.45f, Color.White);
    }

    public static void ProgressBar(IUiPainter p, UiRect track, double progress, Color fill)
    {
        p.FillRect(track, new Color(1, 1, 1, 0.25f), track.Height / 2);
        float w = (float)(track.Width * Math.Clamp(progress, 0, 1));
        if (w > 0) p.FillRect(track with { Width = Math.Max(w, track.Height) }, fill, track.Height / 2);
    }

    /// <summary>Text in <paramref name="rect"/>, made smaller when it would not fit its width.</summary>
    public static void FittedText(IUiPainter p, string text, UiRect rect, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var (w, _) = p.MeasureText(text, fontSize);
        if (w > rect.Width && w > 0) fontSize = Math.Max(fontSize * rect.Width / w, fontSize * 0.5f);
        p.Text(text, rect, fontSize, color, align);
    }

    public static UiRect Inset(UiRect r, float by) => new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    /// <summary>The close button's place: the screen's top-right corner.</summary>
    public static UiRect CloseButtonRect(UiCanvas canvas)
    {
        const float size = 112, margin = 44;
        return new UiRect(canvas.Size.X - size - margin, margin, size, size);
    }
}
