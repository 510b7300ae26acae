/*
 * Paints a simulated interstitial ad and sets the area that counts as a click on it. The base
 * class does the rest: it tests the pointer against the close button and then BodyRect, advances
 * the playback and marks the overlay closed. Draw changes no state; it reads the playback, theme
 * and texts, and takes its card from BodyRect, so the picture and the clickable area stay the
 * same.
 */
using Platform.Core;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>A full-screen interstitial: a big test-ad card over the dimmed game, a close button after a moment.</summary>
internal sealed class InterstitialOverlay(AdScreen screen, AdTheme theme, string unitId, FullScreenPlayback playback)
    : FullScreenAdOverlay(screen, theme, unitId, playback)
{
    public override UiRect BodyRect(UiCanvas canvas)
    {
        // The card is 86% by 66% of the canvas, at most 940 by 1280, centred and then lowered by
        // 40 units. A 1080 by 1920 canvas gives 928.8 by 1267.2 at (75.6, 366.4).
        var size = canvas.Size;
        float w = MathF.Min(size.X * 0.86f, 940);
        float h = MathF.Min(size.Y * 0.66f, 1280);
        return new UiRect((size.X - w) / 2, (size.Y - h) / 2 + 40, w, h);
    }

    public override void Draw(IUiPainter painter, UiCanvas canvas)
    {
        var size = canvas.Size;
        painter.FillRect(new UiRect(0, 0, size.X, size.Y), new Color(0.02f, 0.03f, 0.05f, 0.88f));
        var card = BodyRect(canvas);
        painter.FillRect(card, Color.White, 44);

        // Header in the network's colour, square at its foot.
        const float headerH = 176;
        painter.FillRect(card with { Height = headerH }, Theme.Primary, 44);
        // This strip covers the rounded lower corners of the header just painted, so it must come
        // after it and be as tall as their radius, 44.
        painter.FillRect(new UiRect(card.X, card.Y + headerH - 44, card.Width, 44), Theme.Primary);
        painter.Text(Theme.Network, new UiRect(card.X + 56, card.Y, card.Width * 0.55f, headerH), 64, Theme.OnPrimary, TextAlign.Left);
        AdPainting.TestBadge(painter, new UiRect(card.Right - 56 - 230, card.Y + (headerH - 84) / 2, 230, 84), Theme, Texts);

        // The "creative": a tinted panel with a big mark.
        var hero = new UiRect(card.X + 56, card.Y + headerH + 56, card.Width - 112, card.Height * 0.38f);
        painter.FillRect(hero, Theme.Primary.WithAlpha(0.12f), 28);
        var mark = new UiRect(hero.Center.X - 110, hero.Y + hero.Height * 0.12f, 220, 220);
        painter.FillRect(mark, Theme.Primary, 110);
        painter.Icon(Playback.HasVideo ? "play" : "star", AdPainting.Inset(mark, 56), Theme.OnPrimary);
        painter.Text(Texts.TestAd, new UiRect(hero.X, mark.Bottom + 10, hero.Width, hero.Bottom - mark.Bottom - 20), 100, AdPainting.Ink);
        // A still ad reports a progress of 1, so without this test it would show a full bar.
        if (Playback.HasVideo)
            AdPainting.ProgressBar(painter, new UiRect(hero.X + 32, hero.Bottom - 40, hero.Width - 64, 16), Playback.Progress, Theme.Primary);

        float y = hero.Bottom + 48;
        painter.Text(Texts.InterstitialAd, new UiRect(card.X, y, card.Width, 64), 54, AdPainting.Ink);
        painter.Text(Texts.SimulatedAd(Theme.Network), new UiRect(card.X, y + 70, card.Width, 56), 40, AdPainting.Muted);
        AdPainting.FittedText(painter, UnitId, new UiRect(card.X + 56, y + 136, card.Width - 112, 50), 34, AdPainting.Muted);

        // Only a picture of a button: the whole card takes the click, so moving this does not move
        // the clickable area.
        var cta = new UiRect(card.Center.X - 260, card.Bottom - 56 - 136, 520, 136);
        painter.FillRect(cta, Theme.Primary, 68);
        painter.Text(Texts.LearnMore, cta, 54, Theme.OnPrimary);

        DrawCloseControl(painter, canvas);
    }
}
