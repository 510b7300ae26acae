/*
 * Paints a simulated rewarded video and sets the area that counts as a click on it. Draw picks its
 * picture from the playback at each call: a moving band while the video runs, an end card once it
 * is over. Whether there is a reward text chooses the wording and the icon, but granting the
 * reward is not done here: the playback's Closed hook tells whether the video had ended. Pointer,
 * time and closing are handled by the base class.
 */
using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// A rewarded video: a playing "video" with a progress bar and a countdown to the reward, a close
/// button (closing before the end forfeits the reward), and an end card once the video is over.
/// </summary>
internal sealed class RewardedVideoOverlay(AdScreen screen, AdTheme theme, string unitId, FullScreenPlayback playback, string rewardText)
    : FullScreenAdOverlay(screen, theme, unitId, playback)
{
    /// <summary>What the end card says the viewer earned; empty when the video grants nothing.</summary>
    public string RewardText { get; } = rewardText;

    /// <summary>
    /// The video spans the full width at a 4:3 shape, but takes at most half the height, and starts
    /// 24% down. A 1080 by 1920 canvas gives a height of 810 at y 460.8; at 1920 by 1080 the
    /// half-height limit applies and gives 540.
    /// </summary>
    public override UiRect BodyRect(UiCanvas canvas)
    {
        var size = canvas.Size;
        float h = MathF.Min(size.X * 0.75f, size.Y * 0.5f);
        return new UiRect(0, size.Y * 0.24f, size.X, h);
    }

    public override void Draw(IUiPainter painter, UiCanvas canvas)
    {
        var size = canvas.Size;
        painter.FillRect(new UiRect(0, 0, size.X, size.Y), new Color(0.03f, 0.03f, 0.04f));
        var video = BodyRect(canvas);
        painter.FillRect(video, Theme.Primary.Scaled(0.6f));

        // A playback without a video counts as over from the start, so it goes straight to the end
        // card.
        if (!Playback.VideoOver)
        {
            // A light band sweeping across shows the video is playing.
            float band = video.Width * 0.22f;
            // One sweep takes 2.5 seconds of ad time (0.4 of the way each second), from just
            // outside the left edge to the right edge. With a width of 1080 the band is 237.6
            // wide, and halfway through a sweep it starts at 421.2. Elapsed stops during a pause,
            // and the band with it.
            float x = video.X - band + (float)(Playback.Elapsed * 0.4 % 1.0) * (video.Width + band);
            // The band is cut to the video's edges; at the very start of a sweep nothing of it is
            // inside, and the test below skips the painting.
            float left = MathF.Max(video.X, x), right = MathF.Min(video.Right, x + band);
            if (right > left) painter.FillRect(new UiRect(left, video.Y, right - left, video.Height), Theme.Primary.WithAlpha(0.55f));
            var mark = new UiRect(video.Center.X - 100, video.Center.Y - 150, 200, 200);
            painter.FillRect(mark, new Color(0, 0, 0, 0.35f), 100);
            painter.Icon("play", AdPainting.Inset(mark, 50), Color.White);
            painter.Text(Texts.TestAd, new UiRect(video.X, mark.Bottom + 10, video.Width, 120), 96, Color.White, outline: true);
        }
        else
        {
            DrawEndCard(painter, video);
        }
        AdPainting.ProgressBar(painter, new UiRect(video.X + 40, video.Bottom - 44, video.Width - 80, 18), Playback.Progress, Theme.OnPrimary);

        // RewardText must not be null, since its length chooses between the reward and the plain
        // wording, both while the video runs and after it.
        string status = Playback.VideoOver
            ? (RewardText.Length > 0 ? Texts.RewardEarned : Texts.VideoComplete)
            : RewardText.Length > 0 ? Texts.RewardIn(Seconds(Playback.SecondsLeft)) : Texts.SecondsLeft(Seconds(Playback.SecondsLeft));
        painter.Text(status, new UiRect(48, 44, size.X * 0.6f, 112), 50, Color.White, TextAlign.Left);
        DrawCloseControl(painter, canvas);

        float y = video.Bottom + 64;
        painter.Text(Texts.RewardedVideo(Theme.Network), new UiRect(0, y, size.X, 72), 58, Color.White);
        AdPainting.TestBadge(painter, new UiRect(size.X / 2 - 115, y + 96, 230, 84), Theme, Texts);
        AdPainting.FittedText(painter, UnitId, new UiRect(60, y + 204, size.X - 120, 52), 36, new Color(0.75f, 0.77f, 0.82f));
        // The warning shows only while closing is possible and would lose something: with a
        // 30-second video and a close button at 5 seconds, from second 5 to second 30.
        if (!Playback.VideoOver && Playback.CloseButtonShown && RewardText.Length > 0)
            painter.Text(Texts.ClosingForfeits, new UiRect(0, y + 280, size.X, 56), 38, new Color(0.95f, 0.7f, 0.4f));
    }

    /// <summary>
    /// Takes the place of the moving picture inside the same rectangle, so a click on the end card
    /// still counts as the ad's click.
    /// </summary>
    private void DrawEndCard(IUiPainter painter, UiRect video)
    {
        var card = AdPainting.Inset(video, 70);
        painter.FillRect(card, Color.White, 36);
        var mark = new UiRect(card.Center.X - 80, card.Y + 50, 160, 160);
        painter.FillRect(mark, Theme.Accent, 80);
        painter.Icon(RewardText.Length > 0 ? "gem" : "star", AdPainting.Inset(mark, 36), Theme.OnAccent);
        string title = RewardText.Length > 0 ? Texts.YouEarned(RewardText) : Texts.ThanksForWatching;
        AdPainting.FittedText(painter, title, new UiRect(card.X + 30, mark.Bottom + 30, card.Width - 60, 90), 62, AdPainting.Ink);
        painter.Text(Texts.CloseToGoBack, new UiRect(card.X, mark.Bottom + 130, card.Width, 60), 38, AdPainting.Muted);
    }

    /// <summary>
    /// Rounds up, so 4.2 gives "5" and the last fraction of a second still reads "1" rather than
    /// "0" while the video runs.
    /// </summary>
    private static string Seconds(double s) => Math.Ceiling(s).ToString("0", CultureInfo.InvariantCulture);
}
