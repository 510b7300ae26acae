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
    private const int Segments = 32;
    private const float Darkness = 0.5f;
    /// <summary>Lifts the disc off the surface below so the two never fight over depth.</summary>
    private const float Lift = 0.012f;

    private readonly BasicEffect _effect;
    private readonly VertexPositionColor[] _vertices;
    private readonly short[] _indices;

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
        var fall = new System.Numerics.Vector2(lighting.LightDirection.X, lighting.LightDirection.Z);
        if (fall.LengthSquared() > 1e-6f) fall = System.Numerics.Vector2.Normalize(fall);
        foreach (var obj in casters)
        {
            var t = obj.Transform;
            var p = t.Position;
            var scale = t.LossyScale;
            float size = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float radius = size * 0.8f;
            // Over nothing (off the field, high in the air) there is no shadow to show.
            if (!ground.TryFind(p, out float surface) || p.Y - surface > size * 2f) continue;
            var centre = new Vector3(p.X + fall.X * size * 0.2f, surface + Lift, p.Z + fall.Y * size * 0.2f);
            _effect.Alpha = FogFade(lighting, System.Numerics.Vector3.Distance(eye, p));
            if (_effect.Alpha <= 0.01f) continue;
            _effect.World = Matrix.CreateScale(radius, 1f, radius) * Matrix.CreateTranslation(centre);
            _effect.CurrentTechnique.Passes[0].Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertices.Length, _indices, 0, _indices.Length / 3);
        }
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
