/*
 * Converts UI calls in reference units to window pixels and sends them to one of two batches,
 * shapes or sprites. Each drawing call goes through Switch, which submits the other batch first
 * when the kind changes, so later calls land on top of earlier ones. Begin sets the scale and
 * opens the frame, and End submits what is left; drawing outside that pair throws. Text and icons
 * share the sprite batch, so runs of them need no switch between.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Desktop.Rendering;
using Platform.Logging;
using Platform.UI;
using CoreColor = Platform.Core.Color;

namespace Platform.Desktop.UI;

/// <summary>
/// The window's <see cref="IUiPainter"/>: shapes through <see cref="ShapeBatch"/>, text through
/// FontStashSharp and icons as sprites, all in reference units scaled to the window. Calls draw
/// in the order they are made; switching between shapes and sprites flushes the other kind.
/// </summary>
internal sealed class UiPainter : IUiPainter, IDisposable
{
    /// <summary>
    /// None means that neither batch holds pending work, which is the state at Begin and after End.
    /// </summary>
    private enum Mode { None, Shapes, Sprites }

    private readonly ShapeBatch _shapes;
    private readonly SpriteBatch _sprites;
    private readonly FontLibrary _fonts;
    private readonly IconTextures _icons;
    private readonly ILog _log;
    /// <summary>
    /// Names already logged as unknown, kept for the painter's lifetime so that an icon requested
    /// every frame is reported once.
    /// </summary>
    private readonly HashSet<string> _reportedIcons = [];
    private readonly LineSplitter _lines = new();
    private Mode _mode;
    /// <summary>
    /// Window pixels per reference unit. Measuring also works outside a frame and then uses the
    /// last Begin's scale, or 1 before the first.
    /// </summary>
    private float _scale = 1;
    private bool _began;

    public UiPainter(GraphicsDevice device, FontLibrary fonts, ILog log)
    {
        _shapes = new ShapeBatch(device);
        _sprites = new SpriteBatch(device);
        _fonts = fonts;
        _icons = new IconTextures(device);
        _log = log;
    }

    /// <summary>Starts a frame's UI on a canvas the size of the render target.</summary>
    public void Begin(UiCanvas canvas)
    {
        if (_began) throw new InvalidOperationException("the painter is already drawing; call End first");
        _began = true;
        _scale = canvas.Scale;
        _shapes.Begin(canvas.ScreenWidth, canvas.ScreenHeight);
        _mode = Mode.None;
    }

    /// <summary>Draws what is still collected.</summary>
    public void End()
    {
        Switch(Mode.None);
        _began = false;
    }

    public void FillRect(UiRect rect, CoreColor color, float cornerRadius = 0)
    {
        Switch(Mode.Shapes);
        _shapes.FillRoundedRect(ToPixels(rect), cornerRadius * _scale, color.Premultiplied());
    }

    public void StrokeRect(UiRect rect, CoreColor color, float thickness, float cornerRadius = 0)
    {
        Switch(Mode.Shapes);
        _shapes.StrokeRoundedRect(ToPixels(rect), cornerRadius * _scale, thickness * _scale, color.Premultiplied());
    }

    /// <summary>A soft shadow the shape of the rectangle, fading over <paramref name="blur"/> reference units.</summary>
    public void Shadow(UiRect rect, float cornerRadius, float blur, CoreColor color)
    {
        Switch(Mode.Shapes);
        _shapes.SoftShadow(ToPixels(rect), cornerRadius * _scale, blur * _scale, color.Premultiplied());
    }

    public void Text(string text, UiRect rect, float fontSize, CoreColor color, TextAlign align = TextAlign.Center, bool outline = false)
    {
        // Returning before Switch means that invisible text does not break up a batch of shapes.
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize <= 0) return;
        float pixels = fontSize * _scale;
        _fonts.Cover(text);
        var font = _fonts.Get(fontSize, pixels);
        // The span belongs to the shared splitter and holds until its next Split call, so the loop
        // below must not split or measure other text through this painter.
        var lines = _lines.Split(text);
        float lineHeight = font.LineHeight;
        // Centres the whole block of lines vertically: three lines of 20 pixels start 30 pixels
        // above the rectangle's middle.
        float top = (rect.Y + rect.Height / 2) * _scale - lines.Length * lineHeight / 2;
        // The outline is 6% of the pixel size and at least one pixel: text of 50 pixels gets 3,
        // text of 10 gets 1.
        int stroke = outline ? Math.Max(1, (int)MathF.Round(pixels * 0.06f)) : 0;
        var effect = outline ? FontSystemEffect.Stroked : FontSystemEffect.None;
        var tint = color.Premultiplied();
        // Zero means a single strike. Otherwise each line is drawn twice, the second time this
        // many pixels to the right, and the start moves left by half of it to keep the text
        // centred.
        float embolden = FontLibrary.NeedsEmboldening(text, fontSize) ? FontLibrary.EmboldenPixels(pixels) : 0;
        Switch(Mode.Sprites);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            float width = font.MeasureString(line).X;
            float x = align switch
            {
                TextAlign.Left => rect.X * _scale,
                TextAlign.Right => rect.Right * _scale - width,
                _ => (rect.X + rect.Width / 2) * _scale - width / 2,
            };
            // Whole pixels keep glyph edges sharp.
            var position = new Vector2(MathF.Round(x - embolden / 2), MathF.Round(top + i * lineHeight));
            font.DrawText(_sprites, line, position, tint, effect: effect, effectAmount: stroke);
            if (embolden > 0) font.DrawText(_sprites, line, position + new Vector2(embolden, 0), tint, effect: effect, effectAmount: stroke);
        }
    }

    /// <summary>
    /// Measures at the window's pixel size, as Text does, then divides by the scale to return
    /// reference units. The width is that of the widest line; empty text or a size of zero or less
    /// gives (0, 0).
    /// </summary>
    public (float Width, float Height) MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return (0, 0);
        _fonts.Cover(text);
        var font = _fonts.Get(fontSize, fontSize * _scale);
        var lines = _lines.Split(text);
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, font.MeasureString(line).X);
        return (width / _scale, lines.Length * font.LineHeight / _scale);
    }

    public void Icon(string name, UiRect rect, CoreColor color)
    {
        if (!IconShapes.IsKnown(name))
        {
            if (_reportedIcons.Add(name))
                _log.Write(LogSeverity.Error, $"UI image: unknown icon '{name}' (built-in icons: {string.Join(", ", IconShapes.Names)}); drawing an empty frame in its place");
            // The frame is 4 reference units thick and goes through StrokeRect, so it keeps its
            // place in the drawing order.
            StrokeRect(rect, color, 4f);
            return;
        }
        // Icons are square, so the shorter side decides: a 40 by 24 rectangle at scale 2 gives 48
        // pixels, centred in the rectangle.
        float side = MathF.Min(rect.Width, rect.Height) * _scale;
        if (side < 1 || color.A <= 0) return;
        int size = (int)MathF.Round(side);
        var centre = rect.Center * _scale;
        // A whole-pixel position lines texels up with pixels; a fractional one would blur the icon
        // under linear filtering.
        var position = new Vector2(MathF.Round(centre.X - size / 2f), MathF.Round(centre.Y - size / 2f));
        var (picture, highlight) = _icons.Get(name, size);
        Switch(Mode.Sprites);
        _sprites.Draw(picture, position, color.Premultiplied());
        // The highlight goes over the tinted picture in white, scaled by the colour's alpha alone,
        // so it fades with the icon but takes no tint.
        _sprites.Draw(highlight, position, Color.White * Math.Clamp(color.A, 0f, 1f));
    }

    /// <summary>
    /// Edges are left unrounded, since ShapeBatch fades them across fractional pixels.
    /// </summary>
    private PixelRect ToPixels(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>
    /// Submits the current batch before opening another, and does nothing when the kind stays the
    /// same. Two FillRect calls, a Text and another FillRect make three batches: the Text submits
    /// the first two rectangles, the last FillRect ends the sprites, and End flushes the rest. None
    /// is accepted outside a frame, which lets End be called without Begin.
    /// </summary>
    private void Switch(Mode mode)
    {
        if (mode != Mode.None && !_began) throw new InvalidOperationException("the painter draws only between Begin and End");
        if (mode == _mode) return;
        if (_mode == Mode.Shapes) _shapes.Flush();
        else if (_mode == Mode.Sprites) _sprites.End();
        // Shapes need no opening step here, because ShapeBatch collects from Begin onwards and
        // sets its device states in Flush.
        if (mode == Mode.Sprites)
            _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _mode = mode;
    }

    /// <summary>
    /// Releases what the constructor created; the font library was passed in and is left to its
    /// owner.
    /// </summary>
    public void Dispose()
    {
        _shapes.Dispose();
        _sprites.Dispose();
        _icons.Dispose();
    }
}
