using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Rendering;

namespace Platform.Desktop.Rendering;

/// <summary>How shiny a surface is: balls and gems catch a highlight, the rest stays soft.</summary>
internal enum Finish { Matte, Glossy }

/// <summary>
/// Draws meshes with a material under the scene's light. Lit surfaces get the scene's directional
/// light plus two soft fills (a sky light from above and a faint bounce from the far side), which
/// with the ambient term stand in for hemispheric lighting; unlit ones draw in their flat colour
/// without fog, as <see cref="Material.Unlit"/> promises.
/// </summary>
internal sealed class SurfaceEffect : IDisposable
{
    private readonly BasicEffect _lit;
    private readonly BasicEffect _unlit;
    /// <summary>Lit per vertex, in each vertex's colour: batches of world-space vertices.</summary>
    private readonly BasicEffect _batched;

    public SurfaceEffect(GraphicsDevice device)
    {
        _lit = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = true };
        _batched = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = false, VertexColorEnabled = true, World = Matrix.Identity };
        _unlit = new BasicEffect(device) { LightingEnabled = false, FogEnabled = false };
    }

    /// <summary>Sets the camera and the scene's light for the frame's drawing.</summary>
    public void BeginFrame(SceneLighting lighting, Matrix view, Matrix projection)
    {
        _unlit.View = view;
        _unlit.Projection = projection;
        Light(_lit, lighting, view, projection);
        Light(_batched, lighting, view, projection);
    }

    private static void Light(BasicEffect effect, SceneLighting lighting, Matrix view, Matrix projection)
    {
        effect.View = view;
        effect.Projection = projection;

        var key = Vector3.Normalize(SafeDirection(lighting.LightDirection.ToXna()));
        var light = lighting.LightColor.Rgb();
        var ambient = lighting.Ambient.Rgb();
        // Weighted so a white surface facing the light just reaches white: brighter washes shapes out.
        effect.AmbientLightColor = ambient * 0.75f;

        effect.DirectionalLight0.Enabled = true;
        effect.DirectionalLight0.Direction = key;
        effect.DirectionalLight0.DiffuseColor = light * 0.65f;
        effect.DirectionalLight0.SpecularColor = light;

        effect.DirectionalLight1.Enabled = true;
        effect.DirectionalLight1.Direction = -Vector3.UnitY;
        effect.DirectionalLight1.DiffuseColor = ambient * 0.2f;
        effect.DirectionalLight1.SpecularColor = Vector3.Zero;

        var bounce = new Vector3(-key.X, 0.35f, -key.Z);
        effect.DirectionalLight2.Enabled = true;
        effect.DirectionalLight2.Direction = Vector3.Normalize(SafeDirection(bounce));
        effect.DirectionalLight2.DiffuseColor = light * 0.15f;
        effect.DirectionalLight2.SpecularColor = Vector3.Zero;

        effect.FogEnabled = lighting.FogEnabled;
        effect.FogColor = lighting.FogColor.Rgb();
        effect.FogStart = lighting.FogStart;
        effect.FogEnd = MathF.Max(lighting.FogEnd, lighting.FogStart + 1e-3f);
    }

    /// <summary>
    /// Draws a batch of flat-faced matte meshes that glow by <paramref name="emission"/>, each in
    /// its vertices' colour. Over a flat face every light but the highlight is the same at each
    /// corner, so lighting the corners looks as lighting every pixel does, at a fraction of the cost.
    /// </summary>
    public void DrawBatch(MeshBatch batch, float emission)
    {
        if (batch.IsEmpty) return;
        _batched.EmissiveColor = new Vector3(MathF.Max(0f, emission));
        (_batched.SpecularColor, _batched.SpecularPower) = Shine(Finish.Matte);
        _batched.CurrentTechnique.Passes[0].Apply();
        batch.Draw(_batched.GraphicsDevice);
    }

    /// <summary>Draws <paramref name="mesh"/> at <paramref name="world"/> in <paramref name="color"/> with the rest of the material's look.</summary>
    public void Draw(GpuMesh mesh, in Matrix world, Core.Color color, float emission, bool unlit, Finish finish)
    {
        var device = _lit.GraphicsDevice;
        if (unlit)
        {
            _unlit.World = world;
            _unlit.DiffuseColor = color.Rgb();
            _unlit.Alpha = Math.Clamp(color.A, 0f, 1f);
            _unlit.CurrentTechnique.Passes[0].Apply();
        }
        else
        {
            _lit.World = world;
            _lit.DiffuseColor = color.Rgb();
            _lit.Alpha = Math.Clamp(color.A, 0f, 1f);
            _lit.EmissiveColor = color.Rgb() * MathF.Max(0f, emission);
            (_lit.SpecularColor, _lit.SpecularPower) = Shine(finish);
            _lit.CurrentTechnique.Passes[0].Apply();
        }
        mesh.Draw(device);
    }

    private static (Vector3 Color, float Power) Shine(Finish finish) =>
        finish == Finish.Glossy ? (new Vector3(0.35f), 40f) : (new Vector3(0.06f), 10f);

    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : v;

    public void Dispose()
    {
        _lit.Dispose();
        _unlit.Dispose();
        _batched.Dispose();
    }
}
