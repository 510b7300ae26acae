using System.Numerics;
using Platform.Core;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>A rectangle in reference units: x right, y down, from the top-left corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Where an element sits inside its parent's rectangle: anchors as fractions of the parent
/// (0,0 top-left, 1,1 bottom-right) and offsets in reference units added to the anchored corners.
/// With equal anchors the offsets give a fixed size around a point; with spread anchors the
/// element stretches.
/// </summary>
public sealed record UiLayout
{
    public Vector2 AnchorMin { get; init; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; init; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; init; } = new(-100, -50);
    public Vector2 OffsetMax { get; init; } = new(100, 50);

    public static UiLayout Stretch { get; } = new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero };

    public UiRect Resolve(UiRect parent)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// A UI element of a scene object, laid out in the 1080×1920 portrait reference resolution and
/// scaled to the window. It shows while its object is active.
/// </summary>
public abstract class UiElement
{
    public SceneObject? Owner { get; private set; }

    public UiLayout Layout { get; set; } = UiLayout.Stretch;

    public bool Visible => Owner?.ActiveInHierarchy ?? false;

    internal void Attach(SceneObject owner)
    {
        if (Owner is not null) throw new InvalidOperationException("a UI element belongs to one object");
        Owner = owner;
    }

    /// <summary>The element's rectangle for a canvas of the given size in reference units.</summary>
    public UiRect ResolveRect(Vector2 canvas)
    {
        var parentRect = new UiRect(0, 0, canvas.X, canvas.Y);
        for (var p = Owner?.Parent; p is not null; p = p.Parent)
            if (p.Ui is { } parentUi) { parentRect = parentUi.ResolveRect(canvas); break; }
        return Layout.Resolve(parentRect);
    }
}

/// <summary>A coloured panel, optionally with rounded corners.</summary>
public sealed class UiPanel : UiElement
{
    public Color Color { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>Corner radius in reference units (0 for square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>A soft shadow under the panel.</summary>
    public bool Shadow { get; set; }

    /// <summary>A line around the panel (alpha 0 for none).</summary>
    public Color Outline { get; set; } = Color.Clear;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A UI text whose text code sets.</summary>
public sealed class TextLabel : UiElement
{
    public string Text { get; set; } = "";

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws a dark outline around the glyphs for contrast on busy backgrounds.</summary>
    public bool Outline { get; set; }
}

/// <summary>A small built-in picture: "ball", "padlock", "gem", "star", "info", "share", "play", "lightbulb", "close", "gear".</summary>
public sealed class UiImage : UiElement
{
    public string Icon { get; set; } = "ball";

    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// A button: a click is a press and a release of the primary pointer inside it while it is
/// shown and interactable. Its label is a <see cref="TextLabel"/> among its children.
/// </summary>
public sealed class UiButton : UiElement
{
    private readonly List<Action> _handlers = [];

    public bool Interactable { get; set; } = true;

    public Color Color { get; set; } = new(1f, 0.55f, 0.3f);

    public Color PressedColor { get; set; } = new(0.85f, 0.4f, 0.2f);

    public Color DisabledColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public float CornerRadius { get; set; } = 40f;

    /// <summary>True while the pointer that went down on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    public IReadOnlyList<Action> ClickHandlers => _handlers;

    public void AddClickHandler(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveClickHandler(Action handler) => _handlers.Remove(handler);

    public void ClearClickHandlers() => _handlers.Clear();

    public int ClickCount { get; private set; }

    /// <summary>Runs the click handlers, in the order they were added.</summary>
    public void Click() => Click(static h => h());

    /// <summary>Runs each click handler through <paramref name="run"/> (the engine guards each one on its own).</summary>
    public void Click(Action<Action> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        ClickCount++;
        // Copy: a handler may add handlers (a level button binds itself when clicked elsewhere).
        foreach (var h in _handlers.ToArray()) run(h);
    }

    /// <summary>The label text among the children, if any.</summary>
    public TextLabel? Label => Owner?.FindUiInChildren<TextLabel>();
}
