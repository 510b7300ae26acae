using Platform.Input;
using Platform.UI;

namespace Platform.FrameLoop;

/// <summary>
/// Something shown over the game: a full-screen ad, a banner, a notice. Overlays run headless as
/// well; the window also draws them. An overlay that owns the pointer takes every pointer event,
/// and the game below gets none.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Drawing order: higher is on top.</summary>
    int Layer { get; }

    bool OwnsPointer { get; }

    bool IsClosed { get; }

    /// <summary>
    /// True while the overlay covers the game as a full-screen ad does on a phone: the game under
    /// it holds still (no physics, behaviour frames, scheduled calls or frame tasks, and its play
    /// time stands), while the overlays and the ad networks go on.
    /// </summary>
    bool PausesGame => false;

    /// <summary>
    /// The back key (Escape) went down while this overlay is the topmost one that pauses the
    /// game; true when the overlay took it, so nothing under it hears it.
    /// </summary>
    bool TakeBackKey() => false;

    /// <summary>The strip along a screen edge this overlay covers (a banner), in reference units; none for an overlay that leaves the edges free.</summary>
    UiRect? EdgeStrip(UiCanvas canvas) => null;

    /// <summary>The pointer of this frame, for an overlay that owns it.</summary>
    void HandlePointer(InputState input, UiCanvas canvas);

    /// <summary>Advances the overlay's own time (a video's progress, a close button appearing).</summary>
    void Update(float deltaSeconds);

    /// <summary>Draws the overlay in reference units; called by the window after the scene and its UI.</summary>
    void Draw(IUiPainter painter, UiCanvas canvas);
}
