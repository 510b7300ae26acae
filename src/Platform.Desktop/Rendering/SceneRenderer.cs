/*
 * Turns the loaded scenes into one frame, seen through the active scene's camera and light. Draw
 * clears the target, readies the effect and the screen scale, then has Collect sort visible
 * objects into box batches, single opaque draws and see-through draws, noting shadow casters and
 * the ground under them. The passes then run in an order that matters: opaque objects fill the
 * depth buffer that later passes are tested against. The lists are fields reused from frame to
 * frame, valid only between one Collect and the next.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.FrameLoop;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame: the active scene's camera and light over the objects of every
/// loaded scene (plain boxes and planes batched, round meshes as finely as their size on screen
/// needs), then blob shadows under moving bodies, then see-through objects back to front, then
/// particles.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly GpuMeshes _meshes;
    private readonly SurfaceEffect _surface;
    private readonly BlobShadows _shadows;
    private readonly ParticleRenderer _particles;
    private readonly List<SceneObject> _opaque = [];
    private readonly List<(float Distance, SceneObject Object)> _transparent = [];
    private readonly List<SceneObject> _shadowCasters = [];
    private readonly ShadowGround _ground = new();
    private readonly BoxBatches _boxes;
    private ScreenScale _screen;

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        _meshes = new GpuMeshes(device);
        _surface = new SurfaceEffect(device);
        _shadows = new BlobShadows(device);
        // Shares the mesh cache and the effect, so both must exist first, and the camera and light
        // set for objects serve particles too.
        _particles = new ParticleRenderer(_meshes, _surface);
        _boxes = new BoxBatches(_meshes);
    }

    /// <summary>Objects drawn in the last frame, for the frame-time readout and tests.</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>
    /// Whether the loaded scenes show anything in 3D: an object with a visible renderer, or
    /// particles. A frame without (a screen of UI alone) needs no scene drawn, only its background.
    /// </summary>
    public static bool HasAnythingToDraw(Engine engine)
    {
        var scenes = engine.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var objects = scenes[s].AllObjects;
            for (int i = 0; i < objects.Count; i++)
            {
                var obj = objects[i];
                // An emitter counts even if it has not played yet, so true may still lead to a
                // frame without particles.
                if ((obj.Renderer is { Visible: true } || obj.Particles is not null) && !obj.IsDestroyed && obj.ActiveInHierarchy) return true;
            }
        }
        return false;
    }

    /// <summary>What a frame shows where nothing is drawn: the active scene's camera background, else black.</summary>
    public static Color Background(Engine engine) =>
        engine.Scenes.ActiveScene is { } scene ? scene.Camera.Background.Opaque() : Color.Black;

    public void Draw(Engine engine)
    {
        var scene = engine.Scenes.ActiveScene;
        if (scene is null)
        {
            _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, Color.Black, 1f, 0);
            // Without this reset the count of the previous frame would linger.
            DrawnObjects = 0;
            return;
        }
        var camera = scene.Camera;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, camera.Background.Opaque(), 1f, 0);
        var view = camera.ShakenViewMatrix.ToXna();
        var projection = camera.ProjectionMatrix.ToXna();
        // The effect and the screen scale must both hold this frame's camera before anything is
        // drawn, since meshes take their view from one and their detail from the other.
        _surface.BeginFrame(scene.Lighting, view, projection);
        _screen.Set(view, projection, _device.Viewport.Height);
        Collect(engine.Scenes.LoadedScenes, camera.Position);

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RenderStates.OutsideFaces;
        _boxes.Draw(_surface);
        foreach (var obj in _opaque) DrawObject(obj);

        _shadows.Draw(_shadowCasters, _ground, scene.Lighting, camera.Position, view, projection);

        // The shadow pass comes in between, so all three states are set anew. Depth is now read
        // but not written: a see-through object is hidden by solid ones yet does not block what is
        // drawn after it.
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = RenderStates.OutsideFaces;
        foreach (var (_, obj) in _transparent) DrawObject(obj);

        _particles.Draw(_device, engine.Scenes.LoadedScenes, _screen);
        // Batched boxes count one by one; shadows and particles are left out.
        DrawnObjects = _boxes.Count + _opaque.Count + _transparent.Count;
    }

    /// <summary>
    /// Fills the frame's lists from every loaded scene, not just the active one. An object lands in
    /// exactly one of the three draw groups, and separately may be noted as a shadow caster or as
    /// ground.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "the scene manager hands its list out read-only")]
    private void Collect(IReadOnlyList<Scene> scenes, System.Numerics.Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        _shadowCasters.Clear();
        _ground.Clear();
        _boxes.Clear();
        for (int s = 0; s < scenes.Count; s++)
        {
            var objects = scenes[s].AllObjects;
            for (int i = 0; i < objects.Count; i++)
            {
                var obj = objects[i];
                if (obj.Renderer is not { Visible: true } renderer || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
                // See-through objects are tested for first, so a translucent box is kept out of
                // the batches, which are drawn with blending off. The squared distance is enough
                // for sorting and saves a square root.
                if (renderer.SharedMaterial.Color.A < 0.999f)
                    _transparent.Add((System.Numerics.Vector3.DistanceSquared(eye, obj.Transform.Position), obj));
                else if (BoxBatches.Takes(renderer))
                    _boxes.Add(obj, renderer);
                else
                    _opaque.Add(obj);
                // Casting does not depend on the draw group, so a see-through body can still drop
                // a shadow. Ground must have no body, which keeps moving things from carrying
                // shadows.
                if (obj.Body is not null && BlobShadows.Casts(renderer.Mesh)) _shadowCasters.Add(obj);
                else if (ShadowGround.Carries(obj, renderer)) _ground.Add(obj, renderer.Mesh);
            }
        }
        // Comparing b to a puts the farthest first: squared distances 9 and 25 are drawn as 25,
        // then 9, so the nearer object blends over the farther. Distance is taken to each object's
        // position, not its nearest surface.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    /// <summary>
    /// Expects an object admitted by Collect, hence the non-null renderer, and blend and depth
    /// states already set by the calling pass.
    /// </summary>
    private void DrawObject(SceneObject obj)
    {
        var renderer = obj.Renderer!;
        var material = renderer.SharedMaterial;
        var world = obj.Transform.WorldMatrix.ToXna();
        var scale = obj.Transform.LossyScale;
        // The longest axis decides the detail, whatever its sign: a scale of (1, -3, 2) gives 3,
        // so a stretched mesh is not drawn too coarsely.
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var mesh = _meshes.Sized(renderer.Mesh, size, _screen.At(world.Translation));
        _surface.Draw(mesh, world, material.Color, material.Emission, material.Unlit, FinishOf(renderer.Mesh));
    }

    /// <summary>
    /// Particles use this choice as well, so a mesh shines alike in both; unlit draws ignore it.
    /// </summary>
    internal static Finish FinishOf(Mesh mesh) =>
        mesh == Mesh.Sphere || mesh == Mesh.SpikeBall || mesh == Mesh.Gem ? Finish.Glossy : Finish.Matte;

    public void Dispose()
    {
        _meshes.Dispose();
        _surface.Dispose();
        _shadows.Dispose();
        _particles.Dispose();
    }
}
