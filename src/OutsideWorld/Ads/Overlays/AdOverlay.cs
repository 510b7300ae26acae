using Platform.FrameLoop;
using Platform.Input;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>An ad drawn over the game. Its network puts it up and takes it down through <see cref="AdScreen"/>.</summary>
internal abstract class AdOverlay : IScreenOverlay
{
    public int Layer { get; set; }

    public abstract bool OwnsPointer { get; }

    public bool IsClosed { get; private set; }

    public virtual void HandlePointer(InputState input, UiCanvas canvas)
    {
    }

    public abstract void Update(float deltaSeconds);

    public abstract void Draw(IUiPainter painter, UiCanvas canvas);

    /// <summary>Marks the overlay finished; the engine drops it after its update.</summary>
    protected void MarkClosed() => IsClosed = true;

    internal void TakenDown() => IsClosed = true;
}
