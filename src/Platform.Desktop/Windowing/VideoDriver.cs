using System.Runtime.InteropServices;

namespace Platform.Desktop.Windowing;

/// <summary>
/// The video driver SDL runs on. Given a display server that does not answer (a stale DISPLAY),
/// SDL does not fail: it falls back to a driver that draws nowhere, and the game would run with no
/// window and never end. Asked once the window exists, this tells such a fallback from a driver
/// the player chose.
/// </summary>
internal static class VideoDriver
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriver();

    /// <summary>Drivers that show nothing on a screen.</summary>
    private static readonly string[] Invisible = ["offscreen", "dummy", "evdev"];

    /// <summary>The current driver's name, or null when SDL cannot be asked (an unusual build).</summary>
    public static string? Current()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle))
                continue;
            if (!NativeLibrary.TryGetExport(handle, "SDL_GetCurrentVideoDriver", out var export)) return null;
            var driver = Marshal.GetDelegateForFunctionPointer<GetCurrentVideoDriver>(export)();
            return driver == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(driver);
        }
        return null;
    }

    /// <summary>
    /// Null when <paramref name="driver"/> shows a window, or was asked for (offscreen mode, or a
    /// driver named in SDL_VIDEODRIVER); otherwise the reason there is no window.
    /// </summary>
    public static string? Problem(string? driver, bool offscreen, Func<string, string?> environment)
    {
        if (driver is null || offscreen || !Invisible.Contains(driver, StringComparer.OrdinalIgnoreCase)) return null;
        if (environment("SDL_VIDEODRIVER") is { Length: > 0 } chosen && chosen.Split(',').Contains(driver, StringComparer.OrdinalIgnoreCase)) return null;
        string display = environment("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? $"WAYLAND_DISPLAY={wayland}" : $"DISPLAY={environment("DISPLAY")}";
        return $"No display answers at {display}, so no window could be shown (the video system fell back to its '{driver}' driver)";
    }
}
