using CoreColor = Platform.Core.Color;
using Platform.FrameLoop;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Desktop.UI;

/// <summary>
/// Draws the UI of the loaded scenes, the active scene first and the kept objects over it, each in
/// <see cref="UiTree"/> order; then the engine's screen overlays in their order.
/// </summary>
internal sealed class UiSceneDrawer
{
    /// <summary>Panel shadows: how far they drop and how soft they are, in reference units.</summary>
    private const float ShadowDrop = 14f, ShadowBlur = 40f, ShadowAlpha = 0.35f;

    private const float OutlineThickness = 4f;

    private readonly List<UiElement> _elements = [];

    public void Draw(Engine engine, UiPainter painter)
    {
        var canvas = engine.Canvas;
        if (engine.Scenes.ActiveScene is { } active) DrawScene(active, canvas, painter);
        DrawScene(engine.Scenes.PersistentScene, canvas, painter);
        var overlays = engine.Overlays;
        for (int i = 0; i < overlays.Count; i++) overlays[i].Draw(painter, canvas);
    }

    /// <summary>
    /// Draws, where nothing is seen, every element of <paramref name="scene"/> (the hidden ones
    /// too: a level's win panel) and the overlays offered for preparing: text is set and icons
    /// are made the first time they are drawn, so each first showing then finds them ready.
    /// </summary>
    public void Prepare(Scene? scene, IReadOnlyList<IScreenOverlay> overlays, UiCanvas canvas, UiPainter painter)
    {
        if (scene is not null) DrawScene(scene, canvas, painter, hiddenToo: true);
        for (int i = 0; i < overlays.Count; i++) overlays[i].Draw(painter, canvas);
    }

    private void DrawScene(Scene scene, UiCanvas canvas, UiPainter painter, bool hiddenToo = false)
    {
        _elements.Clear();
        if (hiddenToo) UiTree.CollectAll(scene.Roots, _elements);
        else UiTree.CollectVisible(scene.Roots, _elements);
        var size = canvas.Size;
        foreach (var element in _elements)
        {
            var rect = element.ResolveRect(size);
            float alpha = 1f;
            if (PressableParent(element) is { } button)
            {
                var look = ButtonLook.For(button, button.ResolveRect(size));
                rect = rect with { Y = rect.Y + look.ContentOffset };
                alpha = look.ContentAlpha;
            }
            DrawElement(element, rect, alpha, painter);
        }
    }

    private static void DrawElement(UiElement element, UiRect rect, float alpha, UiPainter painter)
    {
        switch (element)
        {
            case UiPanel panel:
                if (panel.Shadow)
                    painter.Shadow(rect with { Y = rect.Y + ShadowDrop }, panel.CornerRadius, ShadowBlur, new CoreColor(0, 0, 0, ShadowAlpha * Math.Clamp(panel.Color.A * 1.5f, 0, 1) * alpha));
                if (panel.Color.A > 0) painter.FillRect(rect, Dim(panel.Color, alpha), panel.CornerRadius);
                if (panel.Outline.A > 0) painter.StrokeRect(rect, Dim(panel.Outline, alpha), OutlineThickness, panel.CornerRadius);
                break;
            case UiButton button:
                var look = ButtonLook.For(button, rect);
                if (look.Lip is { } lip) painter.FillRect(lip, look.LipColor, button.CornerRadius);
                painter.FillRect(look.Face, look.FaceColor, button.CornerRadius);
                break;
            case TextLabel label:
                painter.Text(label.Text, rect, label.FontSize, Dim(label.Color, alpha), label.Align, label.Outline);
                break;
            case UiImage image:
                painter.Icon(image.Icon, rect, Dim(image.Color, alpha));
                break;
        }
    }

    /// <summary>The nearest button above the element, whose press moves what is on it.</summary>
    private static UiButton? PressableParent(UiElement element)
    {
        for (var p = element.Owner?.Parent; p is not null; p = p.Parent)
            if (p.Ui is UiButton b) return b;
        return null;
    }

    private static CoreColor Dim(CoreColor c, float alpha) => alpha >= 1f ? c : c.WithAlpha(c.A * alpha);
}
