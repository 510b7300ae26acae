using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.UI;

/// <summary>
/// Icon textures rasterized at the exact pixel size they are drawn at, so they stay crisp at any
/// window size. Sizes change only when the window does; old sizes are let go past a limit.
/// </summary>
internal sealed class IconTextures(GraphicsDevice device) : IDisposable
{
    private const int MaxCached = 64;
    private readonly Dictionary<(string Name, int Size), (Texture2D Picture, Texture2D Highlight)> _cache = [];

    public (Texture2D Picture, Texture2D Highlight) Get(string name, int size)
    {
        size = Math.Clamp(size, 1, 1024);
        if (_cache.TryGetValue((name, size), out var found)) return found;
        if (_cache.Count >= MaxCached) Clear();
        var (picture, highlight) = IconShapes.Rasterize(name, size);
        var entry = (Upload(picture, size), Upload(highlight, size));
        _cache[(name, size)] = entry;
        return entry;
    }

    private Texture2D Upload(byte[] rgba, int size)
    {
        var texture = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        texture.SetData(rgba);
        return texture;
    }

    private void Clear()
    {
        foreach (var (picture, highlight) in _cache.Values)
        {
            picture.Dispose();
            highlight.Dispose();
        }
        _cache.Clear();
    }

    public void Dispose() => Clear();
}
