using System.Numerics;
using Platform.Input;

namespace OutsideWorld.Ads.Overlays;

/// <summary>A click on an ad: a press and a release of the pointer inside the same region.</summary>
internal sealed class PointerGesture
{
    private AdRegion _pressed = AdRegion.None;

    /// <summary>The region clicked in this frame, or <see cref="AdRegion.None"/>.</summary>
    /// <param name="point">The pointer in reference units.</param>
    /// <param name="state">What <paramref name="regionAt"/> reads, so that a static lambda serves and no closure is made a frame.</param>
    public AdRegion Track<TState>(InputState input, Vector2 point, TState state, Func<TState, Vector2, AdRegion> regionAt)
    {
        if (input.PointerDown) _pressed = regionAt(state, point);
        if (!input.PointerUp) return AdRegion.None;
        var released = regionAt(state, point);
        var clicked = released == _pressed ? released : AdRegion.None;
        _pressed = AdRegion.None;
        return clicked;
    }
}
