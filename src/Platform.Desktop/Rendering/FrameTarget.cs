using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Desktop.Capture;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The picture of a frame, in two targets: the 3D scene is drawn multisampled (when the device
/// allows) into a target of its own, which is resolved into the plain window-sized frame; the UI
/// is drawn over it there, with edges of its own making (shapes fade over a pixel, text and icons
/// are smoothed textures), so multisampling would add nothing to it but cost. The frame is then
/// copied to the window. Screenshots read the frame, so they hold exactly what the window shows,
/// also offscreen where the window's own surface may not follow its size.
/// </summary>
/// <remarks>
/// The multisampled target is made the first time a frame has a 3D scene to draw: a frame of UI
/// alone (the boot screen) neither waits for it nor pays for it.
/// </remarks>
internal sealed class FrameTarget(GraphicsDevice device, int preferredSamples = 4) : IDisposable
{
    private RenderTarget2D? _frame;
    private RenderTarget2D? _scene;
    private SpriteBatch? _blit;
    private bool _sceneOpen;

    public int Width => _frame?.Width ?? 0;

    public int Height => _frame?.Height ?? 0;

    /// <summary>The multisampling the 3D scene got from the device; 0 before a scene was drawn.</summary>
    public int MultiSampleCount => _scene?.MultiSampleCount ?? 0;

    /// <summary>Starts a frame of the given size: into the 3D scene's target when there is a scene to draw, else straight into the frame.</summary>
    public void Begin(int width, int height, bool scene)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // Contents are kept after drawing so the last frame can still be read at exit.
        _frame = Sized(_frame, width, height, 0, DepthFormat.None, RenderTargetUsage.PreserveContents);
        _sceneOpen = scene;
        if (scene)
        {
            _scene = Sized(_scene, width, height, preferredSamples, DepthFormat.Depth24Stencil8, RenderTargetUsage.DiscardContents);
            device.SetRenderTarget(_scene);
        }
        else
        {
            device.SetRenderTarget(_frame);
        }
        device.Viewport = new Viewport(0, 0, width, height);
    }

    /// <summary>After the 3D scene, before the UI: the scene, resolved, becomes the frame's picture.</summary>
    public void BeginUi()
    {
        if (!_sceneOpen || _scene is null || _frame is null) return;
        _sceneOpen = false;
        // Leaving the multisampled target resolves it.
        device.SetRenderTarget(_frame);
        device.Viewport = new Viewport(0, 0, _frame.Width, _frame.Height);
        Copy(_scene);
    }

    /// <summary>Ends the frame and copies it to the window's back buffer.</summary>
    public void Present()
    {
        if (_frame is null) return;
        BeginUi();
        device.SetRenderTarget(null);
        var pp = device.PresentationParameters;
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // Only a window larger than the frame (while a resize catches up) shows anything beside it.
        if (pp.BackBufferWidth > _frame.Width || pp.BackBufferHeight > _frame.Height) device.Clear(Color.Black);
        Copy(_frame);
    }

    private void Copy(Texture2D picture)
    {
        _blit ??= new SpriteBatch(device);
        _blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _blit.Draw(picture, Vector2.Zero, Color.White);
        _blit.End();

    }

    private RenderTarget2D Sized(RenderTarget2D? target, int width, int height, int samples, DepthFormat depth, RenderTargetUsage usage)
    {
        if (target is not null && target.Width == width && target.Height == height) return target;
        target?.Dispose();
        return new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, depth, samples, usage);
    }

    /// <summary>The last frame's pixels, top row first, or null before anything was drawn.</summary>
    public FramePixels? Read()
    {
        if (_frame is null) return null;
        var data = new Color[_frame.Width * _frame.Height];
        // Read through a copy made for this read alone: MonoGame's OpenGL back end hands a plain
        // (not multisampled) target's pixels out once, and the same old ones at every later read.
        var bound = device.GetRenderTargets();
        using (var copy = new RenderTarget2D(device, _frame.Width, _frame.Height, false, SurfaceFormat.Color, DepthFormat.None))
        {
            device.SetRenderTarget(copy);
            device.Viewport = new Viewport(0, 0, copy.Width, copy.Height);
            Copy(_frame);
            device.SetRenderTargets(bound);
            copy.GetData(data);
        }
        return new FramePixels(_frame.Width, _frame.Height, data);
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _scene?.Dispose();
        _blit?.Dispose();
    }
}
