/*
 * Builds rectangles as coloured triangles in shared vertex and index arrays, and hands them to the
 * device in batches. A shape method gets outlines of equal point count from Ring, reserves room,
 * appends vertices, then joins them with Fan and Strip. Where a coloured outline meets a
 * transparent one, interpolation between the vertices makes the fade. Begin sets the pixel
 * projection and must run before drawing. Shapes reach the device only in Flush, which the owner
 * calls, or Reserve when an array would overflow.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.UI;

/// <summary>
/// Antialiased flat shapes in window pixels: rounded rectangles filled, outlined or as soft
/// shadows. Edges fade over one pixel through a ring of transparent vertices, so corners stay
/// smooth at any size without textures. Colours are premultiplied.
/// </summary>
internal sealed class ShapeBatch : IDisposable
{
    /// <summary>
    /// Must stay at or below 32768, because vertex indices are stored as short.
    /// </summary>
    private const int MaxVertices = 16000;
    /// <summary>
    /// Outlines at -0.5 and +0.5 pixels straddle the true edge, so the colour is at half strength
    /// on the edge itself.
    /// </summary>
    private const float Feather = 0.5f;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColor[] _vertices = new VertexPositionColor[MaxVertices];
    private readonly short[] _indices = new short[MaxVertices * 6];
    /// <summary>
    /// Scratch outlines, one slot for each ring that must be alive at once; a stroke needs four.
    /// The length of 100 is PointCount at the SegmentsFor limit of 24: 4 * (24 + 1).
    /// </summary>
    private readonly System.Numerics.Vector2[][] _rings = [new System.Numerics.Vector2[100], new System.Numerics.Vector2[100], new System.Numerics.Vector2[100], new System.Numerics.Vector2[100]];
    private int _vertexCount;
    private int _indexCount;

    public ShapeBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    /// <summary>Draw calls made since <see cref="Begin"/>, for the readout.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(int width, int height)
    {
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // With bottom at height and top at 0, one unit is one pixel and y runs down from the
        // top-left corner.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        DrawCalls = 0;
    }

    public void FillRoundedRect(PixelRect r, float radius, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        // Both rings share one segment count, taken from the larger outline, because Strip pairs
        // their points by index. Radius 8 gives 6 segments and 28 points, so 57 vertices and 252
        // indices.
        int n = RoundedRectPath.SegmentsFor(radius + Feather);
        // Thinner than a pixel: fade the colour instead of drawing a band that is not there.
        float thin = MathF.Min(1f, MathF.Min(r.Width, r.Height));
        // A height of 0.25 scales the colour and its alpha to a quarter, while the inner ring,
        // inset past zero height, collapses to a line.
        if (thin < 1f) color *= thin;
        var inner = Ring(0, r, -Feather, radius - Feather, n);
        var outer = Ring(1, r, Feather, radius + Feather, n);
        // Must precede the first Vertex call: a flush resets the counts, so indices taken earlier
        // would point at the wrong vertices. Each outline point costs 3 indices in the fan and 6
        // in the strip.
        Reserve(inner.Length * 2 + 1, inner.Length * 9);
        int centre = Vertex(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), color);
        int innerFirst = Vertices(inner, color);
        int outerFirst = Vertices(outer, Color.Transparent);
        Fan(centre, innerFirst, inner.Length);
        Strip(innerFirst, outerFirst, inner.Length);
    }

    /// <summary>An outline <paramref name="thickness"/> pixels wide inside the rectangle's edge.</summary>
    public void StrokeRoundedRect(PixelRect r, float radius, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0 || r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        // At half the shorter side the stroke's inner edges meet, so a thicker one would fold over
        // itself.
        thickness = MathF.Min(thickness, MathF.Min(r.Width, r.Height) / 2);
        // A 0.4 pixel line is drawn one pixel thick at 0.4 of its colour. At thickness 1 rings b
        // and c coincide, leaving just the two fading ramps.
        if (thickness < 1f)
        {
            color *= thickness;
            thickness = 1f;
        }
        int n = RoundedRectPath.SegmentsFor(radius + Feather);
        // Rings run from outside to inside: transparent, solid, solid, transparent. Thickness 3
        // puts them at offsets 0.5, -0.5, -2.5 and -3.5.
        var a = Ring(0, r, Feather, radius + Feather, n);
        var b = Ring(1, r, -Feather, radius - Feather, n);
        var c = Ring(2, r, -thickness + Feather, radius - thickness + Feather, n);
        var d = Ring(3, r, -thickness - Feather, radius - thickness - Feather, n);
        Reserve(a.Length * 4, a.Length * 18);
        int ia = Vertices(a, Color.Transparent);
        int ib = Vertices(b, color);
        int ic = Vertices(c, color);
        int id = Vertices(d, Color.Transparent);
        Strip(ib, ia, a.Length);
        Strip(ic, ib, a.Length);
        Strip(id, ic, a.Length);
    }

    /// <summary>A soft shadow: the rectangle's shape, solid inside, fading out over <paramref name="blur"/> pixels around it.</summary>
    public void SoftShadow(PixelRect r, float radius, float blur, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        blur = MathF.Max(1f, blur);
        // Bands between outlines from half the blur inside to the blur outside, eased so the
        // shadow has no visible rim.
        const int bands = 4;
        // A blur of 8 puts the solid core 4 pixels inside the rectangle and the four bands at
        // offsets -1, 2, 5 and 8.
        float from = -blur * 0.5f, to = blur;
        int n = RoundedRectPath.SegmentsFor(radius + to);
        int count = RoundedRectPath.PointCount(n);
        Reserve(1 + count * (bands + 1), count * 3 + bands * count * 6);
        var core = Ring(0, r, from, radius + from, n);
        int centre = Vertex(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), color);
        int previous = Vertices(core, color);
        Fan(centre, previous, count);
        for (int band = 1; band <= bands; band++)
        {
            float t = (float)band / bands;
            float offset = from + (to - from) * t;
            float fade = 1 - t;
            // Slot 1 serves each band in turn, because Vertices copies the points before the next
            // Ring call overwrites them.
            var ring = Ring(1, r, offset, radius + offset, n);
            // The easing gives the bands about 0.84, 0.5, 0.16 and 0 of the colour, so the last
            // outline is fully transparent.
            int next = Vertices(ring, color * (fade * fade * (3 - 2 * fade)));
            Strip(previous, next, count);
            previous = next;
        }
    }

    /// <summary>Draws what was collected. Called before anything else is drawn over the shapes.</summary>
    public void Flush()
    {
        if (_indexCount == 0) return;
        // Set on each flush because sprites drawn in between set these states too. AlphaBlend
        // matches premultiplied colours, and CullNone frees Fan and Strip from keeping a winding
        // order.
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>
    /// Returns a view of the slot's array, valid until that slot is requested again. A positive
    /// grow moves the sides outward, a negative one inward; a radius inset below zero becomes a
    /// square corner.
    /// </summary>
    private Span<System.Numerics.Vector2> Ring(int slot, PixelRect r, float grow, float radius, int n)
    {
        int count = RoundedRectPath.PointCount(n);
        if (_rings[slot].Length < count) _rings[slot] = new System.Numerics.Vector2[count];
        var span = _rings[slot].AsSpan(0, count);
        RoundedRectPath.Write(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow, MathF.Max(0, radius), n, span);
        return span;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > _indices.Length) Flush();
    }

    private int Vertex(Vector2 p, Color c)
    {
        _vertices[_vertexCount] = new VertexPositionColor(new Vector3(p, 0), c);
        return _vertexCount++;
    }

    /// <summary>
    /// Appends the points consecutively, so point i sits at the returned index plus i, as Fan and
    /// Strip expect.
    /// </summary>
    private int Vertices(Span<System.Numerics.Vector2> points, Color c)
    {
        int first = _vertexCount;
        foreach (var p in points) Vertex(new Vector2(p.X, p.Y), c);
        return first;
    }

    private void Fan(int centre, int first, int count)
    {
        // The modulo joins the last point back to the first and closes the shape.
        for (int i = 0; i < count; i++) Triangle(centre, first + i, first + (i + 1) % count);
    }

    /// <summary>Joins two outlines of the same point count into a closed band.</summary>
    private void Strip(int a, int b, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Triangle(a + i, b + i, b + j);
            Triangle(a + i, b + j, a + j);
        }
    }

    private void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (short)a;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)c;
    }

    public void Dispose() => _effect.Dispose();
}
