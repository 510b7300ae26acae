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

    public SurfaceEffect(GraphicsDevice device)
    {
        _lit = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = true };
        _unlit = new BasicEffect(device) { LightingEnabled = false, FogEnabled = false };
    }

    /// <summary>Sets the camera and the scene's light for the frame's drawing.</summary>
    public void BeginFrame(SceneLighting lighting, Matrix view, Matrix projection)
    {
        _lit.View = _unlit.View = view;
        _lit.Projection = _unlit.Projection = projection;

        var key = Vector3.Normalize(SafeDirection(lighting.LightDirection.ToXna()));
        var light = lighting.LightColor.Rgb();
        var ambient = lighting.Ambient.Rgb();
        // Weighted so a white surface facing the light just reaches white: brighter washes shapes out.
        _lit.AmbientLightColor = ambient * 0.75f;

        _lit.DirectionalLight0.Enabled = true;
        _lit.DirectionalLight0.Direction = key;
        _lit.DirectionalLight0.DiffuseColor = light * 0.65f;
        _lit.DirectionalLight0.SpecularColor = light;

        _lit.DirectionalLight1.Enabled = true;
        _lit.DirectionalLight1.Direction = -Vector3.UnitY;
        _lit.DirectionalLight1.DiffuseColor = ambient * 0.2f;
        _lit.DirectionalLight1.SpecularColor = Vector3.Zero;

        var bounce = new Vector3(-key.X, 0.35f, -key.Z);
        _lit.DirectionalLight2.Enabled = true;
        _lit.DirectionalLight2.Direction = Vector3.Normalize(SafeDirection(bounce));
        _lit.DirectionalLight2.DiffuseColor = light * 0.15f;
        _lit.DirectionalLight2.SpecularColor = Vector3.Zero;

        _lit.FogEnabled = lighting.FogEnabled;
        _lit.FogColor = lighting.FogColor.Rgb();
        _lit.FogStart = lighting.FogStart;
        _lit.FogEnd = MathF.Max(lighting.FogEnd, lighting.FogStart + 1e-3f);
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
            (_lit.SpecularColor, _lit.SpecularPower) = finish == Finish.Glossy ? (new Vector3(0.35f), 40f) : (new Vector3(0.06f), 10f);
            _lit.CurrentTechnique.Passes[0].Apply();
        }
        mesh.Draw(device);
    }

    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : v;

    public void Dispose()
    {
        _lit.Dispose();
        _unlit.Dispose();
    }
}
