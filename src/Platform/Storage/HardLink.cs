using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// A second name for a file, made only when the name is free: the one way on Unix to put a whole
/// file under a name atomically without replacing what another writer put there first (a rename
/// replaces, and a move that refuses to overwrite checks first and renames after).
/// </summary>
internal static partial class HardLink
{
    /// <summary>True when <paramref name="name"/> now names <paramref name="existing"/> (on Windows, instead of it); false when the name was taken.</summary>
    /// <exception cref="IOException">the link could not be made for another reason (a file system without links).</exception>
    public static bool TryMake(string existing, string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // There a move that refuses to overwrite is itself atomic.
            try
            {
                File.Move(existing, name, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(name))
            {
                return false;
            }
        }
        if (Link(existing, name) == 0) return true;
        if (RegularFile.KindOf(name) != FileKind.Missing) return false;
        throw new IOException($"'{name}' could not be made (error {Marshal.GetLastPInvokeError()})");
    }

    // The runtime's own portable link(2), as File.CreateHardLink would be if .NET had one.
    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Link(string source, string linkTarget);
}
