using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the field under moving bodies (the ball, the cubes): a dark disc on the
/// surface below that fades out towards its rim, nudged the way the light falls and faded with
/// the fog.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    private const int Segments = 16;
    private const float Darkness = 0.5f;
    /// <summary>Lifts the disc off the surface below so the two never fight over depth.</summary>
    private const float Lift = 0.012f;

    private readonly BasicEffect _effect;
    private readonly VertexPositionColor[] _vertices;
    private readonly short[] _indices;
    /// <summary>Every disc of the frame placed in the world, drawn in one call.</summary>
    private VertexPositionColor[] _batch = new VertexPositionColor[64 * (1 + 2 * Segments)];
    private int[] _batchIndices = new int[64 * 9 * Segments];

    public BlobShadows(GraphicsDevice device)
    {
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, DiffuseColor = Vector3.One };
        // Centre, a ring at half radius, and the rim, with darkness falling off smoothly.
        _vertices = new VertexPositionColor[1 + 2 * Segments];
        _vertices[0] = new VertexPositionColor(Vector3.Zero, new Color(0f, 0f, 0f, Darkness));
        for (int i = 0; i < Segments; i++)
        {
            float a = MathHelper.TwoPi * i / Segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            _vertices[1 + i] = new VertexPositionColor(dir * 0.6f, new Color(0f, 0f, 0f, Darkness * 0.75f));
            _vertices[1 + Segments + i] = new VertexPositionColor(dir, Color.Transparent);
        }
        var indices = new List<short>();
        for (int i = 0; i < Segments; i++)
        {
            int next = (i + 1) % Segments;
            // Wound to face up (+y) as seen from above.
            indices.AddRange([0, (short)(1 + next), (short)(1 + i)]);
            indices.AddRange([(short)(1 + i), (short)(1 + next), (short)(1 + Segments + next)]);
            indices.AddRange([(short)(1 + i), (short)(1 + Segments + next), (short)(1 + Segments + i)]);
        }
        _indices = [.. indices];
    }

    /// <summary>Shapes that sit on the field and read better with a shadow.</summary>
    public static bool Casts(Mesh mesh) => mesh == Mesh.Cube || mesh == Mesh.Sphere || mesh == Mesh.SpikeBall || mesh == Mesh.Cylinder;

    public void Draw(IReadOnlyList<SceneObject> casters, ShadowGround ground, SceneLighting lighting, System.Numerics.Vector3 eye, Matrix view, Matrix projection)
    {
        if (casters.Count == 0) return;
        var device = _effect.GraphicsDevice;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        _effect.View = view;
        _effect.Projection = projection;
        _effect.World = Matrix.Identity;
        _effect.Alpha = 1f;
        var fall = new System.Numerics.Vector2(lighting.LightDirection.X, lighting.LightDirection.Z);
        if (fall.LengthSquared() > 1e-6f) fall = System.Numerics.Vector2.Normalize(fall);
        int vertexCount = 0, indexCount = 0;
        for (int c = 0; c < casters.Count; c++)
        {
            var t = casters[c].Transform;
            var p = t.Position;
            var scale = t.LossyScale;
            float size = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float radius = size * 0.8f;
            // Over nothing (off the field, high in the air) there is no shadow to show.
            if (!ground.TryFind(p, out float surface) || p.Y - surface > size * 2f) continue;
            var centre = new Vector3(p.X + fall.X * size * 0.2f, surface + Lift, p.Z + fall.Y * size * 0.2f);
            float alpha = FogFade(lighting, System.Numerics.Vector3.Distance(eye, p));
            if (alpha <= 0.01f) continue;
            Reserve(vertexCount + _vertices.Length, indexCount + _indices.Length);
            for (int i = 0; i < _vertices.Length; i++)
            {
                var v = _vertices[i];
                var at = new Vector3(centre.X + v.Position.X * radius, centre.Y, centre.Z + v.Position.Z * radius);
                _batch[vertexCount + i] = new VertexPositionColor(at, v.Color * alpha);
            }
            for (int i = 0; i < _indices.Length; i++) _batchIndices[indexCount + i] = vertexCount + _indices[i];
            vertexCount += _vertices.Length;
            indexCount += _indices.Length;
        }
        if (indexCount == 0) return;
        _effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _batch, 0, vertexCount, _batchIndices, 0, indexCount / 3);
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > _batch.Length) Array.Resize(ref _batch, Math.Max(_batch.Length * 2, vertices));
        if (indices > _batchIndices.Length) Array.Resize(ref _batchIndices, Math.Max(_batchIndices.Length * 2, indices));
    }

    /// <summary>Shadows fade as the fog thickens, so far ones do not stay dark against the fog.</summary>
    private static float FogFade(SceneLighting lighting, float distance)
    {
        if (!lighting.FogEnabled) return 1f;
        float span = MathF.Max(1e-3f, lighting.FogEnd - lighting.FogStart);
        return 1f - Math.Clamp((distance - lighting.FogStart) / span, 0f, 1f);
    }

    public void Dispose() => _effect.Dispose();
}
