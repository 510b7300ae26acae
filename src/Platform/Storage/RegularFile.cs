using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>What a path in the data folder turned out to be.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, a device, a socket: opening one can block for ever, or read without end.</summary>
    Special,
}

/// <summary>
/// Reads only regular files, and only up to a size: a pipe where a file should be would block a
/// launch until something writes to it, and a device such as /dev/zero would be read until memory
/// runs out. The kind is asked of the file system (following symbolic links) before the file is
/// opened, and the read stops one byte past the limit whatever the file claims its size is.
/// </summary>
public static partial class RegularFile
{
    /// <summary>The kind of what <paramref name="path"/> names, after symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // No pipes or devices live among a folder's files there.
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        // Asked twice, as a file another writer has just made may not be there for the first; a
        // link that still leads nowhere is no file the game can read.
        if (Stat(path, out var status) != 0 && Stat(path, out status) != 0)
            return new FileInfo(path).LinkTarget is not null ? FileKind.Special : FileKind.Missing;
        return (status.Mode & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">there is nothing at the path.</exception>
    /// <exception cref="IOException">it is no regular file, it is larger than <paramref name="maxBytes"/>, or it cannot be read; the message says which.</exception>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException("there is no such file", path);
            case FileKind.Directory: throw new NotARegularFileException("it is a folder, not a file");
            case FileKind.Special: throw new NotARegularFileException("it is not a regular file (a pipe, a device or a socket)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long declared = stream.Length;
        if (declared > maxBytes) throw new FileTooLargeException(declared, maxBytes);
        using var buffer = new MemoryStream((int)Math.Max(0, declared));
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw new FileTooLargeException(buffer.Length, maxBytes);
        }
        return buffer.ToArray();
    }

    // The runtime's own portable stat (the one FileInfo uses), whose result has the same layout on
    // every Unix: the mode's type bits tell a regular file from a pipe or a device, which .NET's
    // file APIs do not. The buffer is larger than the structure, which has only ever grown at its end.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    private const int TypeMask = 0xF000;
    private const int DirectoryType = 0x4000;
    private const int RegularType = 0x8000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Stat(string path, out FileStatus status);
}

/// <summary>A path where a regular file should be holds a folder, a pipe, a device or a socket.</summary>
public sealed class NotARegularFileException(string message) : IOException(message);

/// <summary>A file is larger than its reader takes.</summary>
public sealed class FileTooLargeException(long size, long maxBytes)
    : IOException($"it holds {size} bytes or more, past the limit of {maxBytes}");
