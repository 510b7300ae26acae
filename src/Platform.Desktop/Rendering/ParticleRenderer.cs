/*
 * Walks the scenes' emitters twice, first the ordinary ones under alpha blending and then the
 * glowing ones under additive blending, and submits each visible particle as one mesh draw.
 * Camera, light and pixel scale are not set here, so the shared effect's BeginFrame and the screen
 * scale's Set must already have run for the frame. The device keeps the states of the second pass
 * afterwards.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws every live particle of the loaded scenes' emitters as its small mesh: ordinary ones lit
/// and blended by their fading colour, glowing ones unlit and added on top.
/// </summary>
internal sealed class ParticleRenderer(GpuMeshes meshes, SurfaceEffect surface) : IDisposable
{
    private readonly BlendState _additive = RenderStates.NewAdditive();

    public int DrawnParticles { get; private set; }

    public void Draw(GraphicsDevice device, IReadOnlyList<Scene> scenes, in ScreenScale screen)
    {
        DrawnParticles = 0;
        device.RasterizerState = RenderStates.OutsideFaces;
        // Particles are tested against the scene's depth but write none, so solid objects hide
        // them while they never cut holes in one another.
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.BlendState = BlendState.AlphaBlend;
        DrawAll(scenes, screen, glow: false);
        device.BlendState = _additive;
        DrawAll(scenes, screen, glow: true);
    }

    private void DrawAll(IReadOnlyList<Scene> scenes, in ScreenScale screen, bool glow)
    {
        for (int s = 0; s < scenes.Count; s++)
        {
            var emitters = scenes[s].Emitters;
            for (int e = 0; e < emitters.Count; e++)
            {
                var emitter = emitters[e];
                if (!emitter.HasPlayed || emitter.Settings.Glow != glow) continue;
                if (emitter.Owner is not { IsDestroyed: false } owner || !owner.ActiveInHierarchy) continue;
                var finish = SceneRenderer.FinishOf(emitter.Settings.Mesh);
                foreach (ref readonly var p in emitter.Particles)
                {
                    var color = emitter.ColorOf(p);
                    // Alpha this low is about one step of an 8-bit channel (1/255 ≈ 0.0039), so
                    // the draw is skipped and not counted.
                    if (color.A <= 0.004f) continue;
                    float size = emitter.SizeOf(p);
                    var position = p.Position.ToXna();
                    // Vectors are rows, so the leftmost matrix applies first: scaling and turning
                    // happen about the particle's own centre before it moves into place.
                    var world = Matrix.CreateScale(size)
                        * Matrix.CreateFromQuaternion(ToXna(Core.Euler.ToQuaternion(p.Angles.X, p.Angles.Y, p.Angles.Z)))
                        * Matrix.CreateTranslation(position);
                    var mesh = meshes.Sized(emitter.Settings.Mesh, MathF.Abs(size), screen.At(position));
                    surface.Draw(mesh, world, color, 0f, unlit: glow, finish);
                    DrawnParticles++;
                }
            }
        }
    }

    /// <summary>
    /// Meshes and effect are borrowed from the creator, which disposes them.
    /// </summary>
    public void Dispose() => _additive.Dispose();

    private static Quaternion ToXna(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
