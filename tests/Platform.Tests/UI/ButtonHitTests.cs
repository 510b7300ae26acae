/*
 * Checks which button a tap reaches and how UI rectangles are resolved. The click tests place
 * buttons in reference coordinates, tap in window pixels through the scripted input, and count
 * handler calls. The layout test needs no running game: it resolves a child's rectangle against
 * canvases of two sizes.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Tests.Support;
using Platform.UI;
using Platform.Testing;

namespace Platform.Tests.UI;

public class ButtonHitTests
{
    // At 540×960 the reference canvas is scaled by 0.5: reference point (540, 960) is pixel (270, 480).
    private static (UiButton Button, SceneObject Obj) AddButton(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(name);
        // Both anchors are zero, so the offsets are plain reference coordinates. Centre (540, 960)
        // with size (400, 200) spans (340, 860) to (740, 1060), which is pixels (170, 430) to
        // (370, 530).
        var button = obj.SetUi(new UiButton
        {
            Layout = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, OffsetMin = centre - size / 2, OffsetMax = centre + size / 2 },
        });
        scene.Add(obj);
        return (button, obj);
    }

    private static void Tap(HeadlessGame t, Vector2 down, Vector2 up)
    {
        // Queues the press and the release; the steps that follow must run before a caller checks
        // its handlers.
        t.Input.Press(down).Release(up);
        t.Step(2);
    }

    [Fact]
    public void Clicks_NeedPressAndReleaseInsideAShownInteractableButton()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (button, obj) = AddButton(scene, "b", new Vector2(540, 960), new Vector2(400, 200));
        int clicks = 0;
        button.AddClickHandler(() => clicks++);

        Tap(t, new Vector2(270, 480), new Vector2(280, 470));
        Assert.Equal(1, clicks);
        Tap(t, new Vector2(270, 480), new Vector2(10, 10)); // released outside
        Assert.Equal(1, clicks);
        Tap(t, new Vector2(10, 10), new Vector2(270, 480)); // pressed outside
        Assert.Equal(1, clicks);
        // The tap is the one that would click, so only the flag can stop it.
        button.Interactable = false;
        Tap(t, new Vector2(270, 480), new Vector2(270, 480));
        Assert.Equal(1, clicks);
        // Restored first, so that the inactive object alone explains the missing click in the next
        // tap.
        button.Interactable = true;
        obj.SetActive(false);
        Tap(t, new Vector2(270, 480), new Vector2(270, 480));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTopmostElementUnderThePointer_TakesTheClick()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (below, _) = AddButton(scene, "below", new Vector2(540, 960), new Vector2(400, 200));
        // Shifted by 100 reference units, or 50 pixels: this button covers x 220–420 and the lower
        // one 170–370. So x = 300 hits both and x = 180 only the lower.
        var (above, _) = AddButton(scene, "above", new Vector2(640, 960), new Vector2(400, 200));
        var hits = new List<string>();
        below.AddClickHandler(() => hits.Add("below"));
        above.AddClickHandler(() => hits.Add("above"));

        Tap(t, new Vector2(300, 480), new Vector2(300, 480)); // both cover it: the later one is on top
        Tap(t, new Vector2(180, 480), new Vector2(180, 480)); // only the lower one
        Assert.Equal(["above", "below"], hits);

        // A visible panel over the buttons shields them.
        var cover = new SceneObject("cover");
        cover.SetUi(new UiPanel { Color = new Core.Color(0, 0, 0, 0.5f) });
        scene.Add(cover);
        Tap(t, new Vector2(300, 480), new Vector2(300, 480));
        // The count stays at the two earlier hits: neither button heard the tap through the
        // half-transparent panel.
        Assert.Equal(2, hits.Count);
    }

    [Fact]
    public void ChildLayouts_AreRelativeToTheirParentsRectangle()
    {
        var canvas = new UiCanvas(540, 960);
        var parent = new SceneObject("panel");
        parent.SetUi(new UiPanel { Layout = new UiLayout { AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), OffsetMin = new(-400, -300), OffsetMax = new(400, 300) } });
        var child = new SceneObject("label");
        var label = child.SetUi(new TextLabel { Layout = new UiLayout { AnchorMin = new(0, 0), AnchorMax = new(1, 0), OffsetMin = new(20, 20), OffsetMax = new(-20, 120) } });
        parent.AddChild(child);
        // On the 1080×1920 reference canvas the panel spans (140, 660) to (940, 1260). The label
        // is inset 20 at the left and right, giving x 160 and width 760, and runs from 20 to 120
        // below the panel's minimum y, giving y 680 and height 100.
        Assert.Equal(new UiRect(160, 680, 760, 100), label.ResolveRect(canvas.Size));
        // A wider window widens the canvas; the centred panel stays centred.
        var wide = new UiCanvas(1920, 1080);
        // The label's side insets are equal, so its centre is also the panel's and must lie at
        // half the canvas width.
        var rect = label.ResolveRect(wide.Size);
        Assert.Equal(wide.Size.X / 2, rect.Center.X, 2);
    }
}
