using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace OutsideWorld.NativeHost;

/// <summary>
/// Opens a file for reading without the advisory lock .NET takes on every open, so that a writer's
/// exclusive open never finds a reader (the disk flush, the upload) in its way, and the reader
/// never fails for the writer's.
/// </summary>
internal static class UnlockedFile
{
    // O_RDONLY, with O_CLOEXEC so that a program started meanwhile does not inherit the descriptor.
    private static readonly int ReadOnlyFlags = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;

    /// <summary>The file opened for reading; null when there is no file at the path.</summary>
    /// <exception cref="IOException">the file is there but cannot be opened.</exception>
    public static SafeFileHandle? OpenRead(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows shares for real: reading beside a writer needs only the share flags.
            try
            {
                return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                return null;
            }
        }
        int fd = OpenBytes(Encoding.UTF8.GetBytes(path + "\0"), ReadOnlyFlags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int error = Marshal.GetLastPInvokeError();
        // ENOENT (2) and ENOTDIR (20) on every system this runs on: nothing at the path.
        if (error is 2 or 20) return null;
        throw new IOException($"'{path}' cannot be opened for reading (error {error})");
    }

    // The path goes as the NUL-terminated UTF-8 bytes the C library reads, whatever the process's locale.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenBytes(byte[] path, int flags);
}
