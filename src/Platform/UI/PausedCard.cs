using Platform.Core;
using Platform.FrameLoop;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// The card over a game whose window is in the background: the game holds still and says so.
/// It takes the pointer, so nothing below it is pressed by the click that brings focus back.
/// </summary>
public sealed class PausedCard(IEnginePort engine) : IScreenOverlay
{
    private static readonly Color Dim = new(0.03f, 0.03f, 0.08f, 0.55f);
    private static readonly Color Card = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Title = new(0.17f, 0.2f, 0.36f);
    private static readonly Color Hint = new(0.36f, 0.42f, 0.62f);

    /// <summary>Above everything, ads included: while the window is in the background all of it holds still.</summary>
    public int Layer => int.MaxValue;

    public bool OwnsPointer => true;

    public bool IsClosed => false;

    public string Text => EngineTexts.Paused(engine.Language.Current);

    public void HandlePointer(InputState input, UiCanvas canvas)
    {
    }

    public void Update(float deltaSeconds)
    {
    }

    public void Draw(IUiPainter painter, UiCanvas canvas)
    {
        var size = canvas.Size;
        painter.FillRect(new UiRect(0, 0, size.X, size.Y), Dim);
        var card = new UiRect((size.X - 760) / 2, size.Y * 0.42f - 190, 760, 380);
        painter.FillRect(card, Card, cornerRadius: 64);
        painter.Text(Text, card with { Y = card.Y + 60, Height = 170 }, 104, Title);
        painter.Text(EngineTexts.PausedHint(engine.Language.Current), card with { Y = card.Y + 240, Height = 80 }, 44, Hint);
    }
}
