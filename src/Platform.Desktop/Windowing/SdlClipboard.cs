/*
 * Copies and pastes text by calling SDL's native clipboard functions through delegates, with an
 * in-memory clipboard behind them. Create looks for a library that exports the three functions it
 * needs and passes on all of them or none, so a null delegate means memory is in use. SetText
 * writes to memory first and then to SDL when it is there, while GetText reads from just one of
 * the two.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Platform.Logging;
using Platform.Native;

namespace Platform.Desktop.Windowing;

/// <summary>
/// The system clipboard through SDL, the library the window already runs on. When SDL's
/// clipboard functions cannot be reached (an unusual build), text is kept in memory and one
/// line says so, so sharing still works within the game.
/// </summary>
internal sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardText(byte[] utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    private readonly SetClipboardText? _set;
    private readonly GetClipboardText? _get;
    private readonly Free? _free;
    private readonly MemoryClipboard _fallback = new();

    private SdlClipboard(SetClipboardText? set, GetClipboardText? get, Free? free)
    {
        _set = set;
        _get = get;
        _free = free;
    }

    public static SdlClipboard Create(ILog log)
    {
        // A name that does not load, or loads without all three exports, passes the search on to
        // the next.
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle))
                continue;
            if (NativeLibrary.TryGetExport(handle, "SDL_SetClipboardText", out var set)
                && NativeLibrary.TryGetExport(handle, "SDL_GetClipboardText", out var get)
                && NativeLibrary.TryGetExport(handle, "SDL_free", out var free))
            {
                // The library handle is not freed, because these delegates call into the loaded
                // library.
                return new SdlClipboard(
                    Marshal.GetDelegateForFunctionPointer<SetClipboardText>(set),
                    Marshal.GetDelegateForFunctionPointer<GetClipboardText>(get),
                    Marshal.GetDelegateForFunctionPointer<Free>(free));
            }
        }
        log.Write(LogSeverity.Warning, "The system clipboard is not reachable through SDL; shared texts stay inside the game");
        return new SdlClipboard(null, null, null);
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _fallback.SetText(text);
        if (_set is null) return;
        // The extra byte stays zero and ends the C string: "hé" is 3 bytes in UTF-8, so the array
        // has 4.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        _set(bytes);
    }

    public string? GetText()
    {
        if (_get is null || _free is null) return _fallback.GetText();
        var ptr = _get();
        if (ptr == IntPtr.Zero) return null;
        try
        {
            var text = Marshal.PtrToStringUTF8(ptr);
            // An empty clipboard text becomes null, the same answer as a null pointer.
            return string.IsNullOrEmpty(text) ? null : text;
        }
        finally
        {
            // SDL allocated this text, so SDL's own free releases it, after the copy into a
            // managed string and even if that copy throws.
            _free(ptr);
        }
    }
}
