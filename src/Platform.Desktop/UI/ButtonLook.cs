using Platform.Core;
using Platform.UI;

namespace Platform.Desktop.UI;

/// <summary>
/// How a button draws in its state. A button stands on a darker lip; pressed, its face sinks
/// onto the lip in the pressed colour, and its label sinks with it; locked, it keeps its shape in
/// the disabled colour and its contents dim.
/// </summary>
internal readonly record struct ButtonLook(UiRect Face, Color FaceColor, UiRect? Lip, Color LipColor, float ContentOffset, float ContentAlpha)
{
    /// <summary>How far the face sinks, in reference units.</summary>
    public static float Depth(UiRect rect) => MathF.Min(14f, rect.Height * 0.1f);

    public static ButtonLook For(UiButton button, UiRect rect)
    {
        float depth = Depth(rect);
        var raised = rect with { Height = rect.Height - depth };
        if (!button.Interactable)
            return new ButtonLook(raised, button.DisabledColor, rect, button.DisabledColor.Scaled(0.75f), -depth / 2, 0.6f);
        if (button.IsPressed)
            return new ButtonLook(raised with { Y = rect.Y + depth }, button.PressedColor, null, Color.Clear, depth / 2, 1f);
        return new ButtonLook(raised, button.Color, rect, button.Color.Scaled(0.7f), -depth / 2, 1f);
    }
}
