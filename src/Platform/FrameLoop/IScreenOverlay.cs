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

    /// <summary>The pointer of this frame, for an overlay that owns it.</summary>
    void HandlePointer(InputState input, UiCanvas canvas);

    /// <summary>Advances the overlay's own time (a video's progress, a close button appearing).</summary>
    void Update(float deltaSeconds);

    /// <summary>Draws the overlay in reference units; called by the window after the scene and its UI.</summary>
    void Draw(IUiPainter painter, UiCanvas canvas);
}
