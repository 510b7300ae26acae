using System.Runtime.InteropServices;
using Platform.Desktop.Input;
using Platform.Desktop.Tests.Support;
using Platform.Input;

namespace Platform.Desktop.Tests.Input;

/// <summary>
/// A press and a release that both happen between two frames (a touchpad tap can be that short)
/// were never seen: the button was read once a frame. They come from the window's event queue
/// now, every one in order, one a frame.
/// </summary>
[Collection(RenderedCollection.Name)]
public class WindowEventInputTests
{
    private const string Scene = """{ "camera": { "position": [0, 0, -10], "lookAt": [0, 0, 0] }, "objects": [] }""";

    [Fact]
    public void A_tap_inside_one_frame_is_a_press_then_a_release_next_frame()
    {
        using var game = Window();

        SdlEvents.PushLeftButton(down: true, 120, 200);
        SdlEvents.PushLeftButton(down: false, 121, 201);
        var frames = Frames(game, 3);

        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], frames.Select(f => (f.Down, f.Held, f.Up)));
        Assert.Equal(new System.Numerics.Vector2(120, 200), frames[0].Position);
        Assert.Equal(new System.Numerics.Vector2(121, 201), frames[1].Position);
    }

    [Fact]
    public void Several_taps_inside_one_frame_each_count_in_order()
    {
        using var game = Window();

        for (int i = 0; i < 3; i++)
        {
            SdlEvents.PushLeftButton(down: true, 10 * i, 50);
            SdlEvents.PushLeftButton(down: false, 10 * i, 50);
        }
        var frames = Frames(game, 7);

        Assert.Equal(3, frames.Count(f => f.Down));
        Assert.Equal(3, frames.Count(f => f.Up));
        Assert.Equal([0f, 10f, 20f], frames.Where(f => f.Down).Select(f => f.Position.X));
        Assert.False(frames[^1].Held);
    }

    // The window's own devices drive the engine, as in a real run.
    private static RenderedGame Window()
    {
        var game = new RenderedGame();
        game.Engine.InputSource = new DesktopInputSource(game.Game.Devices);
        game.Load(Scene);
        game.Frame();
        return game;
    }

    private sealed record Seen(bool Down, bool Held, bool Up, System.Numerics.Vector2 Position);

    private static List<Seen> Frames(RenderedGame game, int count)
    {
        var seen = new List<Seen>();
        for (int i = 0; i < count; i++)
        {
            game.Frame();
            InputState s = game.Engine.Input;
            seen.Add(new Seen(s.PointerDown, s.PointerHeld, s.PointerUp, s.PointerPosition));
        }
        return seen;
    }

    /// <summary>Puts events on SDL's queue as the video driver would.</summary>
    private static class SdlEvents
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int PushEvent(byte[] sdlEvent);

        private static readonly Lazy<PushEvent> Push = new(() =>
        {
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            {
                if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle)
                    && NativeLibrary.TryGetExport(handle, "SDL_PushEvent", out var push))
                    return Marshal.GetDelegateForFunctionPointer<PushEvent>(push);
            }
            throw new InvalidOperationException("SDL_PushEvent cannot be reached");
        });

        /// <summary>An SDL_MouseButtonEvent of the left button (56 bytes, the size of SDL_Event).</summary>
        public static void PushLeftButton(bool down, int x, int y)
        {
            var e = new byte[56];
            BitConverter.TryWriteBytes(e.AsSpan(0), down ? 0x401u : 0x402u);
            e[16] = 1; // SDL_BUTTON_LEFT
            e[17] = (byte)(down ? 1 : 0);
            e[18] = 1;
            BitConverter.TryWriteBytes(e.AsSpan(20), x);
            BitConverter.TryWriteBytes(e.AsSpan(24), y);
            Assert.Equal(1, Push.Value(e));
        }
    }
}
