using System.Runtime.InteropServices;

namespace Platform.Desktop.Windowing;

/// <summary>
/// Keeps the system's OpenGL libraries loaded for the life of the process. MonoGame keeps some GL
/// entry points from the first game it runs; when that game is disposed SDL unloads the libraries,
/// and a second game in the same process (tools, tests) would call into unmapped memory.
/// </summary>
internal static class GlLibraryPin
{
    private static readonly object Gate = new();
    private static bool _done;

    public static void Ensure()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
            // Loaded and never freed; a library that is not there is simply not needed.
            foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "libEGL.so.1", "libGLX.so.0"])
                NativeLibrary.TryLoad(name, out _);
        }
    }
}
