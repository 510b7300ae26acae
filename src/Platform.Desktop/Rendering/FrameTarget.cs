using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Desktop.Capture;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The picture of a frame: everything is drawn into this window-sized target (multisampled when
/// the device allows), then copied to the window. Screenshots read it back, so they hold exactly
/// what the window shows, also offscreen where the window's own surface may not follow its size.
/// </summary>
internal sealed class FrameTarget(GraphicsDevice device, int preferredSamples = 4) : IDisposable
{
    private RenderTarget2D? _target;
    private SpriteBatch? _blit;

    public int Width => _target?.Width ?? 0;

    public int Height => _target?.Height ?? 0;

    public int MultiSampleCount => _target?.MultiSampleCount ?? 0;

    /// <summary>Starts drawing a frame of the given size into the target.</summary>
    public void Begin(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_target is null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            // Contents are kept after drawing so the last frame can still be read at exit.
            _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8,
                preferredSamples, RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(_target);
        device.Viewport = new Viewport(0, 0, width, height);
    }

    /// <summary>Ends the frame and copies it to the window's back buffer.</summary>
    public void Present()
    {
        if (_target is null) return;
        device.SetRenderTarget(null);
        var pp = device.PresentationParameters;
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // Only a window larger than the frame (while a resize catches up) shows anything beside it.
        if (pp.BackBufferWidth > _target.Width || pp.BackBufferHeight > _target.Height) device.Clear(Color.Black);
        _blit ??= new SpriteBatch(device);
        _blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _blit.Draw(_target, Vector2.Zero, Color.White);
        _blit.End();
    }

    /// <summary>The last frame's pixels, top row first, or null before anything was drawn.</summary>
    public FramePixels? Read()
    {
        if (_target is null) return null;
        var data = new Color[_target.Width * _target.Height];
        _target.GetData(data);
        return new FramePixels(_target.Width, _target.Height, data);
    }

    public void Dispose()
    {
        _target?.Dispose();
        _blit?.Dispose();
    }
}
