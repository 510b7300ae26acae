namespace Platform.Storage;

/// <summary>
/// Held by a running game on its data folder: an advisory lock on <c>game.lock</c> in it, which the
/// operating system lets go when the process ends, however it ends. A second game on the same folder
/// is refused at launch, before it touches any file of the first (its log, progress, analytics).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    // What .NET reports when another process holds the lock: ERROR_SHARING_VIOLATION and
    // ERROR_LOCK_VIOLATION on Windows, EWOULDBLOCK from flock elsewhere (11 on Linux, 35 on macOS).
    private static bool HeldByAnother(IOException e) => (e.HResult & 0xFFFF) switch
    {
        32 or 33 => OperatingSystem.IsWindows(),
        11 => OperatingSystem.IsLinux(),
        35 => OperatingSystem.IsMacOS(),
        _ => false,
    };

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>False when the folder could not hold a lock file (read-only): nothing can be saved there either.</summary>
    public bool Held => _stream is not null;

    /// <exception cref="DataFolderInUseException">another game holds the folder.</exception>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (RegularFile.KindOf(path) is FileKind.Special or FileKind.Directory) AsideFile.Move(path, "not-a-file");
        try
        {
            // FileShare.None is an exclusive lock of the open file on every system .NET runs on.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            throw new DataFolderInUseException($"Another game is already running on the data folder '{folder}'; close it first, or give this one a folder of its own with --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}

/// <summary>Another game runs on the data folder; the message says which folder and what to do.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);
