using System.Runtime.InteropServices;

namespace ConfigServer;

/// <summary>What a path is, after symbolic links: its kind, size and last change, and its real path.</summary>
internal readonly record struct FileFacts(FileFactsKind Kind, long Size, DateTime ChangedUtc)
{
    public static readonly FileFacts Missing = new(FileFactsKind.Missing, 0, default);
}

internal enum FileFactsKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, a device or a socket: reading one can block for ever or never end.</summary>
    Special,
}

/// <summary>
/// The file system's own answers that .NET's file classes do not give: whether a name is a
/// regular file or a pipe or a device, and the real path after every symbolic link, asked of the
/// runtime's portable native layer (the one FileInfo itself uses).
/// </summary>
internal static partial class FileStatus
{
    public static FileFacts Of(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return new FileFacts(FileFactsKind.Directory, 0, default);
            return info.Exists ? new FileFacts(FileFactsKind.Regular, info.Length, info.LastWriteTimeUtc) : FileFacts.Missing;
        }
        if (Stat(path, out var status) != 0)
            return new FileInfo(path).LinkTarget is not null ? new FileFacts(FileFactsKind.Special, 0, default) : FileFacts.Missing;
        var kind = (status.Mode & TypeMask) switch
        {
            RegularType => FileFactsKind.Regular,
            DirectoryType => FileFactsKind.Directory,
            _ => FileFactsKind.Special,
        };
        // The change time moves with every write and every rename onto the name; with the size it
        // tells a file that was written to while it was read.
        long changed = Math.Max(status.MTime * TicksPerSecond + status.MTimeNsec / 100, status.CTime * TicksPerSecond + status.CTimeNsec / 100);
        return new FileFacts(kind, status.Size, DateTime.UnixEpoch.AddTicks(changed));
    }

    /// <summary>The path with every symbolic link and every "." and ".." resolved; null when it does not lead anywhere.</summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            return info.LinkTarget is null ? Path.GetFullPath(path) : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        return NativeRealPath(path);
    }

    // The start of the runtime's portable stat result, which has only ever grown at its end; the
    // buffer is larger than the whole of it.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Status
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        public long ATime;
        public long ATimeNsec;
        public long MTime;
        public long MTimeNsec;
        public long CTime;
        public long CTimeNsec;
    }

    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private const int TypeMask = 0xF000;
    private const int DirectoryType = 0x4000;
    private const int RegularType = 0x8000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Stat(string path, out Status status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_RealPath", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial string? NativeRealPath(string path);
}
