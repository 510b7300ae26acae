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

    /// <summary>Whether the game under the ad holds still while it is up; full-screen ads and the advertiser's page say so.</summary>
    public virtual bool PausesGame => false;

    /// <summary>The back key, while this ad is the topmost one that pauses the game.</summary>
    public virtual bool TakeBackKey() => false;

    /// <summary>The strip along a screen edge the ad covers; none for ads that are not along an edge.</summary>
    public virtual UiRect? EdgeStrip(UiCanvas canvas) => null;

    public virtual void HandlePointer(InputState input, UiCanvas canvas)
    {
    }

    public abstract void Update(float deltaSeconds);

    public abstract void Draw(IUiPainter painter, UiCanvas canvas);

    /// <summary>Marks the overlay finished; the engine drops it after its update.</summary>
    protected void MarkClosed() => IsClosed = true;

    internal void TakenDown() => IsClosed = true;
}
