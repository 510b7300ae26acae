using Platform.FrameLoop;
using Platform.Input;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// Where the simulated networks put their ads: the engine's overlays, its pointer, and whether a
/// player is there to close and click them. Used on the frame thread only.
/// </summary>
internal sealed class AdScreen(IEnginePort engine, Func<bool> playerPresent)
{
    // Later ads of a band draw above earlier ones; banners under full-screen ads under landing pages.
    private const int BandSize = 1000;
    private int _counter;

    public bool PlayerPresent => playerPresent();

    public InputState Input => engine.Input;

    public UiCanvas Canvas => engine.Canvas;

    /// <summary>The ads' texts in the player's language.</summary>
    public AdTexts Texts => AdTexts.For(engine.Language.Current);

    public IReadOnlyList<IScreenOverlay> Overlays => engine.Overlays;

    public void Show(AdOverlay overlay, OverlayBand band)
    {
        overlay.Layer = (int)band * BandSize + _counter++ % BandSize;
        engine.AddOverlay(overlay);
    }

    /// <summary>
    /// Has the window draw a full-screen ad of this unit once, unseen, when one has loaded: the
    /// first showing then finds its text and shapes ready and takes a frame no longer than any
    /// later one. Rewarded videos look like interstitials with a reward line.
    /// </summary>
    public void PrepareFullScreen(AdTheme theme, string unitId, bool rewarded)
    {
        var playback = new FullScreenPlayback(hasVideo: true, videoSeconds: 1, closeButtonSeconds: 0, Unwatched, new PlaybackHooks());
        engine.PrepareOverlay(rewarded
            ? new RewardedVideoOverlay(this, theme, unitId, playback, Texts.RewardEarned)
            : new InterstitialOverlay(this, theme, unitId, playback));
    }

    private static readonly Settings.ViewerScript Unwatched = new(AutoCloseSeconds: 0, CloseEarlySeconds: null, ClickSeconds: null, LandingPageSeconds: 0);

    public void TakeDown(AdOverlay? overlay)
    {
        if (overlay is null) return;
        overlay.TakenDown();
        engine.RemoveOverlay(overlay);
    }
}

/// <summary>Which kind of ad sits over which.</summary>
internal enum OverlayBand
{
    Banner = 10,
    FullScreen = 20,
    LandingPage = 30,
}
