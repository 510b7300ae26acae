/*
 * Renders small UI scenes in a real game window and judges the result by its pixels. Most tests
 * build a JSON fragment for one element, let Draw wrap it in a canvas and render it in a game of
 * its own, then compare the frame with an expected colour or with a second frame through
 * ChangedBox or CountDifferent. Element offsets are in reference units and pixel checks in window
 * pixels, a third of those in the default window. The shared collection keeps these tests from
 * running in parallel with other tests in it.
 */
using System.Numerics;
using CoreColor = Platform.Core.Color;
using Platform.Desktop.Capture;
using Platform.Desktop.Tests.Support;
using Platform.FrameLoop;
using Platform.Input;
using Platform.UI;
using XnaColor = Microsoft.Xna.Framework.Color;
using static Platform.Desktop.Tests.Support.Pixels;

namespace Platform.Desktop.Tests.UI;

/// <summary>UI drawn in a 360×640 window: the 1080×1920 reference canvas at a third of its size.</summary>
[Collection(RenderedCollection.Name)]
public class UiRenderingTests
{
    private const float Scale = 1 / 3f;
    /// <summary>
    /// Must equal the camera background in Canvas, since tests compare bare pixels with it.
    /// </summary>
    private static readonly XnaColor Background = new(0.16f, 0.2f, 0.33f);

    /// <summary>
    /// The children are spliced in as raw JSON, so an empty string gives an empty canvas, which
    /// serves as the baseline frame for comparisons.
    /// </summary>
    private static string Canvas(string children) => $$"""
        {
          "camera": { "position": [0, 0, -10], "lookAt": [0, 0, 0], "background": [0.16, 0.2, 0.33] },
          "objects": [ { "name": "Canvas", "ui": { "kind": "canvas" }, "children": [ {{children}} ] } ]
        }
        """;

    /// <summary>
    /// Renders one frame in a game that lives only for this call, so no state carries over between
    /// two drawings in a test. The hook runs after the scene is loaded and before the frame, which
    /// is where input sources and overlays are put in. Callers read the returned pixels after the
    /// game is disposed.
    /// </summary>
    private static FramePixels Draw(string children, Action<RenderedGame>? before = null)
    {
        using var game = new RenderedGame();
        game.Load(Canvas(children));
        before?.Invoke(game);
        return game.Frame();
    }

    /// <summary>The bounding box, in pixels, of where two frames differ.</summary>
    private static (int X0, int Y0, int X1, int Y1)? ChangedBox(FramePixels a, FramePixels b)
    {
        // The extremes start inverted, so the first differing pixel sets all four. If none
        // differs, x1 stays −1 and the result is null. The maxima are inclusive: they name the
        // last changed pixel, not the one after it. Both frames must have the same size, as only
        // the first one's bounds are used.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!Near(a[x, y], b[x, y], 8))
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    /// <summary>
    /// The extra text lands straight after the colour, inside the ui object, so it must start with
    /// a comma. The font size of 90 is 30 pixels in the default window.
    /// </summary>
    private static string Label(string text, string extra = "") =>
        $$"""{ "name": "Label", "ui": { "kind": "label", "text": "{{text}}", "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [90, 600], "offsetMax": [990, 840], "fontSize": 90, "color": [1, 1, 1] {{extra}} } }""";

    [Theory]
    [InlineData("Score 分数")]
    [InlineData("中文")]
    [InlineData("Cube Knockout")]
    public void A_label_draws_its_text_inside_its_rectangle(string text)
    {
        var empty = Draw("");
        var drawn = Draw(Label(text));
        // The length tells the three cases apart by name: 8, 2 and 13 characters.
        Check($"label-{text.Length}", () =>
        {
            var box = ChangedBox(empty, drawn);
            Assert.NotNull(box);
            var (x0, y0, x1, y1) = box.Value;
            // The label spans reference (90, 600)–(990, 840): pixels (30, 200)–(330, 280).
            Assert.True(x0 >= 30 && x1 <= 330 && y0 >= 200 && y1 <= 280, $"text drawn at {box}, outside the label's rectangle");
            Assert.True(CountDifferent(empty, drawn) > 150, "too few pixels for the text");
        }, ("empty", empty), ("drawn", drawn));
    }

    [Fact]
    public void Chinese_characters_come_from_the_fallback_font_not_a_placeholder_glyph()
    {
        // Without the fallback, both texts would draw the same missing-glyph boxes (or nothing).
        var first = Draw(Label("中文"));
        var second = Draw(Label("汉字"));
        // Both labels have two characters at the same size and place, so identical placeholder
        // boxes would give a difference of about zero.
        Check("fallback", () => Assert.True(CountDifferent(first, second) > 100, "different Chinese characters drew alike"), ("first", first), ("second", second));
    }

    [Theory]
    [InlineData("left")]
    [InlineData("center")]
    [InlineData("right")]
    public void Alignment_places_a_line_against_its_side_of_the_rectangle(string align)
    {
        var empty = Draw("");
        var drawn = Draw(Label("Align", $""", "align": "{align}" """));
        Check($"align-{align}", () =>
        {
            var (x0, _, x1, _) = ChangedBox(empty, drawn) ?? throw new Xunit.Sdk.XunitException("nothing drawn");
            // The rectangle runs from pixel 30 to 330, centre 180.
            switch (align)
            {
                case "left": Assert.InRange(x0, 30, 36); break;
                case "right": Assert.InRange(x1, 324, 330); break;
                // Handles "center". Dividing by 2f keeps the half pixel when the box edges add up
                // to an odd number.
                default: Assert.InRange((x0 + x1) / 2f, 177, 183); break;
            }
        }, ("drawn", drawn));
    }

    [Fact]
    public void An_outlined_label_gets_dark_edges_around_its_glyphs()
    {
        // Counts nearly black pixels within the label's rectangle only. The zero asserted for the
        // plain label shows that neither the ground nor white text falls under the limit, so
        // whatever is counted in the other frame comes from the outline.
        int DarkPixels(FramePixels f)
        {
            int n = 0;
            for (int y = 200; y < 280; y++)
                for (int x = 30; x < 330; x++)
                    if (Brightness(f[x, y]) < 0.1f) n++;
            return n;
        }
        var plain = Draw(Label("Outline"));
        var outlined = Draw(Label("Outline", """, "outline": true """));
        Check("outline", () =>
        {
            Assert.Equal(0, DarkPixels(plain));
            Assert.True(DarkPixels(outlined) > 100, "the outline should be dark around the text");
        }, ("plain", plain), ("outlined", outlined));
    }

    /// <summary>
    /// Has no comma at either end; each panel that uses it supplies its own. It is shared so that
    /// the pixel positions in the panel tests all refer to one rectangle.
    /// </summary>
    private const string PanelAt = """ "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [180, 300], "offsetMax": [900, 900] """;

    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    public void A_panel_fills_its_rectangle_with_rounded_corners_when_asked(float radius, bool cornerFilled)
    {
        var frame = Draw($$"""{ "name": "Panel", "ui": { "kind": "panel", {{PanelAt}}, "color": [0.9, 0.3, 0.2], "radius": {{radius}} } }""");
        var fill = new XnaColor(0.9f, 0.3f, 0.2f);
        Check($"panel-radius-{radius}", () =>
        {
            // Reference (180, 300)–(900, 900) is pixels (60, 100)–(300, 300).
            Assert.True(Near(frame[180, 200], fill, 2), $"panel centre is {frame[180, 200]}");
            // One pixel in from the corner. A radius of 90 is 30 pixels, which puts the corner
            // circle's centre at (90, 130); this pixel is about 40 away from it, so it shows the
            // ground. With radius 0 it is filled.
            Assert.True(Near(frame[61, 101], cornerFilled ? fill : Background, 3), $"corner pixel is {frame[61, 101]}");
            Assert.True(Near(frame[58, 200], Background, 2) && Near(frame[302, 200], Background, 2), "the panel spills out of its rectangle");
        }, ("frame", frame));
    }

    [Fact]
    public void A_panel_shadow_darkens_the_ground_just_below_it()
    {
        string Panel(bool shadow) => $$"""{ "name": "Panel", "ui": { "kind": "panel", {{PanelAt}}, "color": [0.9, 0.9, 0.9], "radius": 40, "shadow": {{(shadow ? "true" : "false")}} } }""";
        var plain = Draw(Panel(false));
        var shadowed = Draw(Panel(true));
        Check("shadow", () =>
        {
            // Three pixels below the panel's bottom edge (pixel 300).
            Assert.True(Near(plain[180, 303], Background, 2), "no shadow should show without one");
            // Compared with the same pixel of the plain frame rather than a fixed colour, so the
            // test asks only for a visible darkening and not for an exact shadow strength.
            Assert.True(Brightness(shadowed[180, 303]) < Brightness(plain[180, 303]) - 0.04f, $"shadow pixel {shadowed[180, 303]} is not darker");
            // Forty pixels, or 120 reference units, below the panel's edge.
            Assert.True(Near(shadowed[180, 340], Background, 3), "the shadow should fade out within its blur");
        }, ("plain", plain), ("shadowed", shadowed));
    }

    [Fact]
    public void A_panel_outline_runs_along_its_edge()
    {
        var frame = Draw($$"""{ "name": "Panel", "ui": { "kind": "panel", {{PanelAt}}, "color": [0.9, 0.9, 0.9], "outline": [0.1, 0.2, 1.0] } }""");
        Check("panel-outline", () =>
        {
            // Column 60 is the panel's first. A panel's outline takes a colour, where a label's
            // takes true. The edge gets a wider tolerance than the inside.
            Assert.True(Distance(frame[60, 200], 0.1f, 0.2f, 1f) < 0.15f, $"the edge is {frame[60, 200]}");
            Assert.True(Distance(frame[180, 200], 0.9f, 0.9f, 0.9f) < 0.02f, $"the inside is {frame[180, 200]}");
        }, ("frame", frame));
    }

    /// <summary>
    /// Not valid JSON until INTERACTABLE is replaced with true or false. The replacement is
    /// case-sensitive, so the lower-case property name is left alone.
    /// </summary>
    private const string Button = """
        { "name": "Button", "ui": { "kind": "button", "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [240, 900], "offsetMax": [840, 1140],
          "color": [1, 0.55, 0.3], "pressedColor": [0.8, 0.4, 0.2], "disabledColor": [0.45, 0.45, 0.5], "radius": 30, "interactable": INTERACTABLE },
          "children": [ { "name": "Label", "ui": { "kind": "label", "text": "Go", "stretch": true, "fontSize": 80 } } ] }
        """;

    /// <summary>Presses the pointer at a window pixel and keeps it held.</summary>
    private sealed class HoldAt(Vector2 pixel) : IInputSource
    {
        /// <summary>
        /// Presses again at the same pixel on each poll, so the pointer is never released.
        /// </summary>
        public void Poll(InputState state, long frame) => state.PressPointer(pixel);
    }

    [Fact]
    public void Pressed_and_locked_buttons_look_different_from_a_normal_one_and_a_press_sinks_the_face()
    {
        var normal = Draw(Button.Replace("INTERACTABLE", "true"));
        var locked = Draw(Button.Replace("INTERACTABLE", "false"));
        // The held pixel is the middle of the button, and the source is in place before the only
        // frame is drawn, so that frame must already show the press.
        var pressed = Draw(Button.Replace("INTERACTABLE", "true"), g => g.Engine.InputSource = new HoldAt(new Vector2(180, 340)));
        // The button spans pixels (80, 300)–(280, 380); its face sinks by a tenth of its height.
        Check("button-states", () =>
        {
            // The button covers 200 × 80 = 16,000 pixels, so the limit asks for a change in at
            // least a sixteenth of it.
            Assert.True(CountDifferent(normal, pressed, 80, 300, 280, 380) > 1000, "pressing should change the button's look");
            Assert.True(CountDifferent(normal, locked, 80, 300, 280, 380) > 1000, "a locked button should look different");
            Assert.True(CountDifferent(pressed, locked, 80, 300, 280, 380) > 1000, "pressed and locked should differ");
            Assert.True(Distance(normal[180, 302], 1f, 0.55f, 0.3f) < 0.03f, $"the top of a normal button is its face ({normal[180, 302]})");
            // A tenth of 80 pixels is 8, so the sunk face starts near row 308 and row 302 shows
            // the ground. The same pixel is face colour in the normal frame.
            Assert.True(Near(pressed[180, 302], Background, 3), $"a pressed face sinks below its top edge ({pressed[180, 302]})");
            // Sampled at column 110, well to the left of the middle, to hit the face and not the
            // label's glyphs.
            Assert.True(Distance(pressed[110, 350], 0.8f, 0.4f, 0.2f) < 0.03f, $"a pressed face takes the pressed colour ({pressed[110, 350]})");
            Assert.True(Distance(locked[110, 340], 0.45f, 0.45f, 0.5f) < 0.03f, $"a locked face takes the disabled colour ({locked[110, 340]})");
        }, ("normal", normal), ("pressed", pressed), ("locked", locked));
    }

    /// <summary>
    /// Taken from the shapes' own list of names, so an icon added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> IconNames => [.. Desktop.UI.IconShapes.Names];

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Every_built_in_icon_draws_inside_its_rectangle(string icon)
    {
        var empty = Draw("");
        var drawn = Draw($$"""{ "name": "Icon", "ui": { "kind": "image", "icon": "{{icon}}", "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [390, 810], "offsetMax": [690, 1110], "color": [1, 0.8, 0.3] } }""");
        Check($"icon-{icon}", () =>
        {
            var (x0, y0, x1, y1) = ChangedBox(empty, drawn) ?? throw new Xunit.Sdk.XunitException("nothing drawn");
            // The upper bounds are exclusive because the box names the last changed pixel: a
            // square that ends at 230 has 229 as its last column.
            Assert.True(x0 >= 130 && y0 >= 270 && x1 < 230 && y1 < 370, $"{icon} drawn at ({x0}, {y0})–({x1}, {y1}), outside pixels (130, 270)–(230, 370)");
            // The square is 100 × 100 pixels, so an icon has to cover more than 15% of it.
            Assert.True(CountDifferent(empty, drawn) > 1500, $"{icon} covers too little of its square");
        }, ("drawn", drawn));
    }

    [Fact]
    public void An_unknown_icon_is_an_error_line_not_a_crash()
    {
        using var game = new RenderedGame();
        game.Load(Canvas("""{ "name": "Icon", "ui": { "kind": "image", "icon": "rocket", "anchor": [0.5, 0.5], "size": [300, 300] } }"""));
        game.Frame();
        // The second frame draws the bad icon again; an error logged on each frame would then fail
        // the single-line check below.
        game.Frame();
        var errors = game.Log.Lines.Where(l => l.Line.Contains("unknown icon 'rocket'")).ToList();
        Assert.Single(errors);
        // The message must also offer known icon names, of which padlock is one.
        Assert.Contains("padlock", errors[0].Line);
    }

    private sealed class CornerOverlay : IScreenOverlay
    {
        public int Layer => 10;
        public bool OwnsPointer => false;
        public bool IsClosed => false;
        public void HandlePointer(InputState input, UiCanvas canvas) { }
        public void Update(float deltaSeconds) { }
        /// <summary>
        /// In reference units: half of 1080 by 300, which is 180 × 100 pixels in the default
        /// window. The test samples x 40 inside it and x 300 beside it, both on row 40.
        /// </summary>
        public void Draw(IUiPainter painter, UiCanvas canvas) => painter.FillRect(new UiRect(0, 0, canvas.Size.X / 2, 300), new CoreColor(1, 0, 0));
    }

    [Fact]
    public void Overlays_draw_over_the_scene_UI()
    {
        // The panel stretches over the whole canvas, so the overlay has scene UI beneath it
        // wherever it draws.
        var frame = Draw("""{ "name": "Panel", "ui": { "kind": "panel", "stretch": true, "color": [0, 1, 0] } }""", g => g.Engine.AddOverlay(new CornerOverlay()));
        Check("overlay", () =>
        {
            Assert.True(Near(frame[40, 40], new XnaColor(255, 0, 0), 2), $"the overlay should cover the panel ({frame[40, 40]})");
            Assert.True(Near(frame[300, 40], new XnaColor(0, 255, 0), 2), $"the panel shows beside the overlay ({frame[300, 40]})");
        }, ("frame", frame));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    public void The_reference_canvas_scales_to_the_window(int width, int height)
    {
        using var game = new RenderedGame(width, height);
        // Centred, half the reference height: on a portrait window it fills half the window's height.
        game.Load(Canvas("""{ "name": "Panel", "ui": { "kind": "panel", "anchor": [0.5, 0.5], "size": [200, 960], "color": [1, 1, 1] } }"""));
        var frame = game.Frame();
        // The smaller ratio wins, so the whole reference canvas fits. At 600×800 the ratios are
        // 0.556 and 0.417, so height decides: half is 480 · 0.417 = 200, and the panel's top lies
        // on row 200.
        float scale = Math.Min(width / 1080f, height / 1920f);
        int half = (int)(480 * scale);
        Check($"scale-{width}x{height}", () =>
        {
            // Two pixels inside the top edge and, below, three outside it: together they pin the
            // edge to within a few pixels.
            Assert.True(Near(frame[width / 2, height / 2 - half + 2], XnaColor.White, 3), "the panel's top is too low");
            Assert.True(Near(frame[width / 2, height / 2 - half - 3], Background, 3), "the panel's top is too high");
        }, ("frame", frame));
    }

    [Fact]
    public void The_frame_time_readout_draws_at_the_left_under_the_top_bar_when_shown()
    {
        using var game = new RenderedGame();
        game.Load(Canvas(""));
        var hidden = game.Frame();
        // Switched on between two frames of one game, so the scene is the same in both and the
        // changed box is the readout's alone.
        game.Game.Readout.Visible = true;
        var shown = game.Frame();
        Check("readout", () =>
        {
            var (x0, y0, x1, y1) = ChangedBox(hidden, shown) ?? throw new Xunit.Sdk.XunitException("the readout drew nothing");
            // A level's top bar (balls left, level, score) spans the first 200 reference units: the
            // readout starts below it, so it covers none of the HUD.
            float barBottom = 200 * Scale;
            // The bar ends at pixel 66.7, so the readout's top must lie between there and 86.7,
            // within the left half and the upper third of the window.
            Assert.True(x0 < 20 && y0 > barBottom && y0 < barBottom + 20 && x1 < shown.Width / 2 && y1 < shown.Height / 3, $"readout at ({x0}, {y0})–({x1}, {y1})");
        }, ("shown", shown));
    }

    /// <summary>
    /// The light the text adds (white on the dark ground, summed over its pixels, so anti-aliased
    /// edges count by how much they are covered) for every pixel of its size squared: how heavy its strokes are.
    /// </summary>
    private static double InkDensity(FramePixels empty, string text, int fontSize)
    {
        // Label already sets a font size, so that entry is cut out and the one passed as extra
        // takes its place. The text to cut must match Label's wording and spacing exactly, or the
        // size would stand in the JSON twice.
        var drawn = Draw(Label(text, $", \"fontSize\": {fontSize}").Replace("\"fontSize\": 90, ", "", StringComparison.Ordinal));
        double ink = 0;
        for (int y = 0; y < drawn.Height; y++)
            for (int x = 0; x < drawn.Width; x++)
                ink += Math.Max(0, Brightness(drawn[x, y]) - Brightness(empty[x, y]));
        // Size in window pixels: 100 becomes 33.3 and 54 becomes 18. Dividing by its square makes
        // the two sizes comparable, as the same shape scaled up keeps its density.
        double pixels = fontSize * Scale;
        return ink / (pixels * pixels);
    }

    [Fact]
    public void Chinese_in_bold_text_is_as_heavy_as_the_bold_Latin_beside_it()
    {
        // Large text is set bold; the fallback that draws Chinese has one weight, so bold Chinese
        // is emboldened. Against the same text set small (regular), its strokes must weigh more,
        // as bold Latin's do.
        var empty = Draw("");
        // A ratio near 1 would mean that both sizes have the same stroke weight in proportion.
        // Latin is the control: it shows that 100 is set bold and 54 is not, without which the
        // Chinese ratio would prove nothing.
        double latin = InkDensity(empty, "Level", 100) / InkDensity(empty, "Level", 54);
        double chinese = InkDensity(empty, "关卡", 100) / InkDensity(empty, "关卡", 54);
        Assert.True(latin > 1.15, $"bold Latin weighs {latin:0.00} times the regular");
        Assert.True(chinese > 1.15, $"bold Chinese weighs only {chinese:0.00} times the regular (bold Latin: {latin:0.00})");
    }
}
