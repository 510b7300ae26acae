using Platform.Input;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// A full-screen ad: it owns the pointer while it is up (the game below gets no input), a click
/// on its body is the ad's click, and its close button closes it once it shows.
/// </summary>
internal abstract class FullScreenAdOverlay(AdScreen screen, AdTheme theme, string unitId, FullScreenPlayback playback) : AdOverlay
{
    private readonly PointerGesture _gesture = new();

    public AdTheme Theme { get; } = theme;

    public string UnitId { get; } = unitId;

    public FullScreenPlayback Playback { get; } = playback;

    /// <summary>The ad's texts in the player's language.</summary>
    protected AdTexts Texts => screen.Texts;

    public override bool OwnsPointer => true;

    /// <summary>The ad covers the game, as on a phone: the game waits under it.</summary>
    public override bool PausesGame => true;

    /// <summary>
    /// The back key closes the ad as its close button does, once that shows (a rewarded video
    /// closed before its end gives no reward); before that it does nothing. Either way the ad
    /// keeps it from the game.
    /// </summary>
    public override bool TakeBackKey()
    {
        Playback.Close();
        return true;
    }

    /// <summary>The part of the ad a click on which is the ad's click.</summary>
    public abstract UiRect BodyRect(UiCanvas canvas);

    public static UiRect CloseRect(UiCanvas canvas) => AdPainting.CloseButtonRect(canvas);

    public override void HandlePointer(InputState input, UiCanvas canvas)
    {
        var clicked = _gesture.Track(input, canvas.ToReference(input.PointerPosition), (Ad: this, Canvas: canvas), static (s, p) =>
            s.Ad.Playback.CloseButtonShown && CloseRect(s.Canvas).Contains(p) ? AdRegion.Close
            : s.Ad.BodyRect(s.Canvas).Contains(p) ? AdRegion.Body
            : AdRegion.None);
        if (clicked == AdRegion.Close) Playback.Close();
        else if (clicked == AdRegion.Body) Playback.Click();
    }

    public override void Update(float deltaSeconds)
    {
        Playback.Advance(deltaSeconds, viewerActs: !screen.PlayerPresent);
        if (Playback.IsClosed) MarkClosed();
    }

    protected void DrawCloseControl(IUiPainter painter, UiCanvas canvas)
    {
        var rect = CloseRect(canvas);
        if (Playback.CloseButtonShown) AdPainting.CloseButton(painter, rect);
        else AdPainting.CloseCountdown(painter, rect, Playback.SecondsToCloseButton);
    }
}
