using System.Numerics;
using Platform.UI;

namespace Nubo.debug;

/// <summary>Where the debugger's parts sit on a canvas, in reference units: a card with a title bar, tabs, content and a footer.</summary>
internal readonly record struct DebuggerLayout(Vector2 Canvas, UiRect Card, UiRect Title, UiRect CloseButton, UiRect Tabs, UiRect Content, UiRect Footer)
{
    private const float Margin = 20, Padding = 24, MaxWidth = 1400;
    private const float TitleHeight = 76, TabsHeight = 64, FooterHeight = 72;

    public static DebuggerLayout For(Vector2 canvas)
    {
        float width = MathF.Min(canvas.X - 2 * Margin, MaxWidth);
        var card = new UiRect((canvas.X - width) / 2, Margin, width, canvas.Y - 2 * Margin);
        var title = new UiRect(card.X + Padding, card.Y + 12, card.Width - 2 * Padding, TitleHeight);
        var close = new UiRect(title.Right - 64, title.Y + (TitleHeight - 64) / 2, 64, 64);
        var tabs = new UiRect(title.X, title.Bottom + 4, title.Width, TabsHeight);
        var footer = new UiRect(title.X, card.Bottom - 12 - FooterHeight, title.Width, FooterHeight);
        var content = new UiRect(title.X + 4, tabs.Bottom + 18, title.Width - 8, footer.Y - 10 - (tabs.Bottom + 18));
        return new DebuggerLayout(canvas, card, title, close, tabs, content, footer);
    }

    /// <summary>The rectangle of tab <paramref name="index"/> of <paramref name="count"/> in the tab bar.</summary>
    public UiRect Tab(int index, int count)
    {
        float gap = 10, w = (Tabs.Width - gap * (count - 1)) / count;
        return new UiRect(Tabs.X + index * (w + gap), Tabs.Y, w, Tabs.Height);
    }

    public UiRect PreviousButton => new(Footer.X, Footer.Y + 8, 200, Footer.Height - 16);

    public UiRect NextButton => new(Footer.Right - 200, Footer.Y + 8, 200, Footer.Height - 16);
}
