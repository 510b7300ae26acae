using System.Diagnostics;
using System.Numerics;
using BareWindow;
using Microsoft.Xna.Framework.Graphics;
using Platform.Desktop.Windowing;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaGame = Microsoft.Xna.Framework.Game;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Bench.Scenarios;

/// <summary>
/// Frames drawn offscreen with Mesa's software renderer, each timed from the start of the frame
/// to a pixel read back from the window (llvmpipe only rasterizes when pixels are read). The game
/// and a bare MonoGame window are measured alike, one after the other in this process.
/// </summary>
public static class DrawFrames
{
    public const int Width = 540, Height = 960;

    /// <summary>Milliseconds of each measured frame of a level being aimed at, HUD and banner up.</summary>
    public static double[] Level(string level, int frames, int warmUpFrames = 120)
    {
        UseDisplayOrOffscreen();
        using var session = GameSession.Open(level);
        session.Input = new PointerScript()
            .Tap(11, new Vector2(Width / 2f, Height / 2f))
            .AimForever(20, new Vector2(Width / 2f, 0.55f * Height), new Vector2(Width / 2f, 0.7f * Height), 0.1f * Width);
        using var game = new DesktopGame(session.Engine, new WindowSettings
        {
            Title = "bench",
            Width = Width,
            Height = Height,
            FixedFrameSeconds = 1f / 60f,
            PaceFrames = false,
        }, session.Engine.Log);
        return Time(game, frames, warmUpFrames);
    }

    /// <summary>Milliseconds of each measured frame of a window that only clears and presents.</summary>
    public static double[] Bare(int frames, int warmUpFrames = 120)
    {
        UseDisplayOrOffscreen();
        // As the game's window does, so a second window in this process finds OpenGL still loaded.
        GlLibraryPin.Ensure();
        using var game = new BareGame(Width, Height);
        return Time(game, frames, warmUpFrames);
    }

    /// <summary>A display when there is one (a virtual one under xvfb-run presents for real), else SDL's offscreen driver.</summary>
    private static void UseDisplayOrOffscreen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
    }

    private static double[] Time(XnaGame game, int frames, int warmUpFrames)
    {
        var pixel = new XnaColor[1];
        for (int i = 0; i < warmUpFrames; i++) Frame(game, pixel);
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(game, pixel);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return ms;
    }

    private static void Frame(XnaGame game, XnaColor[] pixel)
    {
        game.RunOneFrame();
        game.GraphicsDevice.GetBackBufferData(new XnaRectangle(0, 0, 1, 1), pixel, 0, 1);
    }
}
