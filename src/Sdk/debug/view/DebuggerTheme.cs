/*
 * Holds the palette, font sizes and row heights the debugger's tabs draw with, and turns a
 * controller's standing or a decision's outcome into one of those colours. The two For overloads
 * treat unlisted values differently: a standing falls back to the neutral Dim, an outcome to Bad,
 * so a new outcome shows red until it gets a case.
 */
using Platform.Core;

namespace Nubo.debug;

/// <summary>The debugger's colours and sizes, in reference units (the 1080×1920 canvas).</summary>
internal static class DebuggerTheme
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Card = new(0.07f, 0.08f, 0.10f, 0.90f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.10f);
    /// <summary>
    /// Nearly transparent, since it lies as a band behind every second entry and behind header
    /// rows.
    /// </summary>
    public static readonly Color Section = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Text = new(0.90f, 0.92f, 0.95f);
    public static readonly Color Dim = new(0.58f, 0.62f, 0.68f);
    public static readonly Color Good = new(0.36f, 0.86f, 0.47f);
    public static readonly Color Warn = new(0.98f, 0.76f, 0.28f);
    public static readonly Color Bad = new(0.98f, 0.42f, 0.40f);
    public static readonly Color Accent = new(0.38f, 0.62f, 1f);
    public static readonly Color Button = new(0.20f, 0.23f, 0.28f);
    public static readonly Color ButtonActive = new(0.26f, 0.45f, 0.85f);

    public const float TitleSize = 40f;
    public const float BodySize = 27f;
    /// <summary>
    /// RowBuilder also measures button labels at this size, so changing it changes button widths.
    /// </summary>
    public const float SmallSize = 23f;

    /// <summary>
    /// Must stay a const, because RowBuilder.Row uses it as a default argument.
    /// </summary>
    public const float RowHeight = 40f;
    public const float SmallRowHeight = 34f;
    public const float ButtonRowHeight = 60f;
    public const float Corner = 22f;
    public const float ButtonCorner = 10f;

    /// <summary>The colour of a controller's standing.</summary>
    public static Color For(ControllerStanding standing) => standing switch
    {
        ControllerStanding.Loaded => Good,
        ControllerStanding.Loading => Warn,
        ControllerStanding.Expired or ControllerStanding.Failed => Bad,
        _ => Dim,
    };

    /// <summary>The colour of a decision's outcome: green when the game got what it asked for.</summary>
    public static Color For(AdOutcome outcome) => outcome switch
    {
        AdOutcome.Shown or AdOutcome.Ready or AdOutcome.Closed => Good,
        AdOutcome.Loading => Warn,
        AdOutcome.NotReady => Warn,
        _ => Bad,
    };
}
