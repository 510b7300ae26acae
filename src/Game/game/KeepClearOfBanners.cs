using System.Numerics;
using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>
/// Keeps the level's canvas (HUD, hint button, panels) clear of the banners along the top and
/// bottom edges of the screen: while one is up, the canvas is laid out in what the banner leaves,
/// so no ad ever covers a button or a number.
/// </summary>
public class KeepClearOfBanners : Behaviour
{
    private UiLayout? _own;
    private float _top;
    private float _bottom;

    protected override void OnStart()
    {
        _own = SceneObject.Ui?.Layout;
        Follow();
    }

    // The banners come and go in the networks' update at the end of a frame; the canvas follows
    // in the next one. Nothing is made unless the free part of the screen changed.
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (SceneObject.Ui is not { } ui || _own is not { } own) return;
        var free = Engine.UncoveredArea();
        float top = free.Y;
        float bottom = Engine.Canvas.Size.Y - free.Bottom;
        if (top == _top && bottom == _bottom) return;
        _top = top;
        _bottom = bottom;
        ui.Layout = own with
        {
            OffsetMin = own.OffsetMin + new Vector2(0, top),
            OffsetMax = own.OffsetMax - new Vector2(0, bottom),
        };
    }
}
