using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Logging;
using NVector2 = System.Numerics.Vector2;

namespace Platform.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases as the window's event queue has them, every one
/// in order: reading the button once a frame misses a tap that goes down and up between two
/// frames (a touchpad tap can). SDL calls the watch as each event joins the queue, on the thread
/// that pumps it; the edges go to <see cref="DesktopDevices.Queue"/>.
/// </summary>
internal sealed unsafe class SdlPointerEvents : IDisposable
{
    // SDL_MOUSEBUTTONDOWN, SDL_MOUSEBUTTONUP, SDL_BUTTON_LEFT, and the mouse id SDL gives the
    // mouse events it makes from touches (the touch panel reports those itself).
    private const uint ButtonDown = 0x401;
    private const uint ButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint TouchMouseId = uint.MaxValue;

    private readonly IntPtr _delWatch;
    private GCHandle _target;

    private SdlPointerEvents(GCHandle target, IntPtr delWatch)
    {
        _target = target;
        _delWatch = delWatch;
    }

    /// <summary>Starts watching; null (and one line) when SDL's event watch cannot be reached, and the button is then read once a frame.</summary>
    public static SdlPointerEvents? Watch(DesktopDevices devices, ILog log)
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle))
                continue;
            if (!NativeLibrary.TryGetExport(handle, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(handle, "SDL_DelEventWatch", out var del)) break;
            var target = GCHandle.Alloc(devices);
            // SDL_AddEventWatch(SDL_EventFilter filter, void* userdata): a filter returns int, ignored for watches.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, GCHandle.ToIntPtr(target));
            return new SdlPointerEvents(target, del);
        }
        log.Write(LogSeverity.Warning, "The window's event queue cannot be watched through SDL; a press and release within one frame may be missed");
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (Uint32 each), button, state,
        // clicks, padding (Uint8 each), x, y (Sint32).
        uint type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type is not (ButtonDown or ButtonUp)) return 1;
        if ((uint)Marshal.ReadInt32(sdlEvent, 12) == TouchMouseId || Marshal.ReadByte(sdlEvent, 16) != LeftButton) return 1;
        var position = new NVector2(Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
        if (GCHandle.FromIntPtr(userdata).Target is DesktopDevices devices) devices.Queue(new PointerEdge(type == ButtonDown, position));
        return 1;
    }

    public void Dispose()
    {
        if (!_target.IsAllocated) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)_delWatch)(&OnEvent, GCHandle.ToIntPtr(_target));
        _target.Free();
    }
}

/// <summary>A press (<paramref name="Down"/>) or a release of the pointer, where it happened in window pixels.</summary>
internal readonly record struct PointerEdge(bool Down, NVector2 Position);
