using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Platform.Desktop.Capture;

/// <summary>A drawn frame read back from the device: opaque pixels, top row first.</summary>
internal sealed class FramePixels
{
    private readonly XnaColor[] _pixels;

    public FramePixels(int width, int height, XnaColor[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels do not make a {width}×{height} frame", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public XnaColor this[int x, int y] => _pixels[y * Width + x];

    /// <summary>Writes the frame as a PNG file, making its folder when needed.</summary>
    public void SavePng(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var image = new Image<Rgba32>(Width, Height);
        image.ProcessPixelRows(rows =>
        {
            for (int y = 0; y < rows.Height; y++)
            {
                var row = rows.GetRowSpan(y);
                for (int x = 0; x < row.Length; x++)
                {
                    var c = _pixels[y * Width + x];
                    // The window shows the frame opaque, whatever alpha blending left in the target.
                    row[x] = new Rgba32(c.R, c.G, c.B, 255);
                }
            }
        });
        image.SaveAsPng(path);
    }
}
