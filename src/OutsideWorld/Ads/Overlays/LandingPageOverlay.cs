using OutsideWorld.Ads.Settings;
using Platform.Core;
using Platform.Input;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// The advertiser's page a click on an ad opens: on a phone the player would leave the game for
/// a browser or a store. It owns the pointer; "Back to game" (or the stand-in viewer, headless)
/// returns.
/// </summary>
internal sealed class LandingPageOverlay(AdScreen screen, AdTheme theme, string unitId, ViewerScript viewer, Action returned) : AdOverlay
{
    private readonly PointerGesture _gesture = new();
    private double _seconds;

    public string UnitId { get; } = unitId;

    public override bool OwnsPointer => true;

    /// <summary>The player has left the game for the advertiser's page: the game waits.</summary>
    public override bool PausesGame => true;

    /// <summary>The back key comes back from the page, as "Back to game" does.</summary>
    public override bool TakeBackKey()
    {
        Return();
        return true;
    }

    public static UiRect BackButtonRect(UiCanvas canvas)
    {
        var size = canvas.Size;
        return new UiRect(size.X / 2 - 300, size.Y - 360, 600, 150);
    }

    public override void HandlePointer(InputState input, UiCanvas canvas)
    {
        var clicked = _gesture.Track(input, canvas.ToReference(input.PointerPosition), canvas, static (c, p) => BackButtonRect(c).Contains(p) ? AdRegion.Close : AdRegion.None);
        if (clicked == AdRegion.Close) Return();
    }

    public override void Update(float deltaSeconds)
    {
        _seconds += deltaSeconds;
        if (!screen.PlayerPresent && _seconds + 1e-6 >= viewer.LandingPageSeconds) Return();
    }

    public override void Draw(IUiPainter painter, UiCanvas canvas)
    {
        var size = canvas.Size;
        painter.FillRect(new UiRect(0, 0, size.X, size.Y), new Color(0.97f, 0.97f, 0.98f));
        const float barH = 190;
        painter.FillRect(new UiRect(0, 0, size.X, barH), theme.Primary);
        var texts = screen.Texts;
        painter.Text(texts.AdvertiserPage, new UiRect(56, 0, size.X * 0.6f, barH), 58, theme.OnPrimary, TextAlign.Left);
        AdPainting.TestBadge(painter, new UiRect(size.X - 56 - 230, (barH - 84) / 2, 230, 84), theme, texts);

        float y = size.Y * 0.3f;
        painter.Icon("info", new UiRect(size.X / 2 - 90, y, 180, 180), theme.Primary);
        painter.Text(texts.YouOpened(theme.Network), new UiRect(0, y + 230, size.X, 80), 60, AdPainting.Ink);
        AdPainting.FittedText(painter, UnitId, new UiRect(60, y + 330, size.X - 120, 56), 38, AdPainting.Muted);
        painter.Text(texts.OnAPhone, new UiRect(0, y + 420, size.X, 130), 42, AdPainting.Muted);

        var back = BackButtonRect(canvas);
        painter.FillRect(back, theme.Primary, back.Height / 2);
        painter.Text(texts.BackToGame, back, 56, theme.OnPrimary);
    }

    private void Return()
    {
        if (IsClosed) return;
        MarkClosed();
        returned();
    }
}
