using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Turns pointer presses and releases into button clicks: a click is a press and a release
/// inside the same shown, interactable button; the topmost button under the pointer wins.
/// </summary>
internal sealed class UiPointerRouter
{
    private readonly List<UiElement> _elements = [];
    private UiButton? _pressed;

    public void Route(InputState input, UiCanvas canvas, IReadOnlyList<Scene> scenes, Engine engine)
    {
        var point = canvas.ToReference(input.PointerPosition);
        if (input.PointerDown)
        {
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = TopmostButtonAt(point, canvas, scenes);
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        if (input.PointerUp && _pressed is { } button)
        {
            button.IsPressed = false;
            _pressed = null;
            if (IsClickable(button) && button.ResolveRect(canvas.Size).Contains(point))
                engine.InvokeAction(button.Owner?.GetBehaviour<Behaviours.Behaviour>(), button.Click);
        }
    }

    private static bool IsClickable(UiButton b) => b.Interactable && b.Visible && b.Owner is { IsDestroyed: false };

    private UiButton? TopmostButtonAt(System.Numerics.Vector2 point, UiCanvas canvas, IReadOnlyList<Scene> scenes)
    {
        _elements.Clear();
        foreach (var scene in scenes) UiTree.CollectVisible(scene.Roots, _elements);
        // The topmost button or visible panel under the pointer takes the press; a panel shields
        // the buttons under it, and a locked button takes the press without a click.
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            switch (_elements[i])
            {
                case UiButton b when b.ResolveRect(canvas.Size).Contains(point):
                    return IsClickable(b) ? b : null;
                case UiPanel p when p.Color.A > 0.01f && p.ResolveRect(canvas.Size).Contains(point):
                    return null;
            }
        }
        return null;
    }
}
