using Platform.FrameLoop;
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
            _pressed = TopmostButtonAt(point, canvas, scenes, out bool onUi);
            if (_pressed is not null) _pressed.IsPressed = true;
            input.PressStartedOnUi = onUi;
        }
        if (input.PointerUp && _pressed is { } button)
        {
            button.IsPressed = false;
            _pressed = null;
            if (!input.PointerCancelled && IsClickable(button) && button.ResolveRect(canvas.Size).Contains(point))
            {
                // Each handler on its own: a fault is logged under the handler's behaviour and
                // method, and the button's other handlers still run.
                var fallback = button.Owner?.GetBehaviour<Behaviours.Behaviour>();
                engine.Audio.PlayClick();
                button.Click(h => engine.InvokeAction(h.Target as Behaviours.Behaviour ?? fallback, h));
            }
        }
    }

    private static UiButton? EnclosingButton(UiElement e)
    {
        for (var p = e.Owner?.Parent; p is not null; p = p.Parent)
            if (p.Ui is UiButton b) return b;
        return null;
    }

    private static bool IsClickable(UiButton b) => b.Interactable && b.Visible && b.Owner is { IsDestroyed: false };

    private UiButton? TopmostButtonAt(System.Numerics.Vector2 point, UiCanvas canvas, IReadOnlyList<Scene> scenes, out bool onUi)
    {
        onUi = false;
        _elements.Clear();
        foreach (var scene in scenes) UiTree.CollectVisible(scene.Roots, _elements);
        // The topmost button or visible panel under the pointer takes the press. A press on a
        // panel inside a button is the button's (a button's card or label is part of it); any
        // other panel shields what lies under it, and a locked button takes the press without a click.
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            bool hit = e switch
            {
                UiButton b => b.ResolveRect(canvas.Size).Contains(point),
                UiPanel p => p.Color.A > 0.01f && p.ResolveRect(canvas.Size).Contains(point),
                _ => false,
            };
            if (!hit) continue;
            onUi = true;
            var button = e as UiButton ?? EnclosingButton(e);
            return button is not null && IsClickable(button) ? button : null;
        }
        return null;
    }
}
