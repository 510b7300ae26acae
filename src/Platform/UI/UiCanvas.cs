using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Maps window pixels to the 1080×1920 reference resolution. The reference is scaled to fit
/// the window; the canvas then spans the whole window, so anchors stretch with its shape.
/// </summary>
public readonly record struct UiCanvas(int ScreenWidth, int ScreenHeight)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale => MathF.Max(1e-6f, MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight));

    /// <summary>The canvas size in reference units.</summary>
    public Vector2 Size => new(ScreenWidth / Scale, ScreenHeight / Scale);

    public Vector2 ToReference(Vector2 screen) => screen / Scale;

    public Vector2 ToScreen(Vector2 reference) => reference * Scale;
}

/// <summary>
/// Finds the UI elements of a scene in drawing order: depth first in the object tree, parents
/// before children, so later elements are drawn on top.
/// </summary>
public static class UiTree
{
    public static void CollectVisible(IEnumerable<SceneObject> roots, List<UiElement> into)
    {
        foreach (var root in roots) Collect(root, into, hiddenToo: false);
    }

    /// <summary>Every element, shown or not (a panel that shows later, such as a level's win panel).</summary>
    public static void CollectAll(IEnumerable<SceneObject> roots, List<UiElement> into)
    {
        foreach (var root in roots) Collect(root, into, hiddenToo: true);
    }

    private static void Collect(SceneObject obj, List<UiElement> into, bool hiddenToo)
    {
        if ((!obj.ActiveSelf && !hiddenToo) || obj.IsDestroyed) return;
        if (obj.Ui is { } ui) into.Add(ui);
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), into, hiddenToo);
    }
}
