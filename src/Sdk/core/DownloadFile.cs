using Platform.Tasks;

namespace Nubo;

/// <summary>Writes a downloaded body to the one file a caller named, off the frame thread.</summary>
internal static class DownloadFile
{
    /// <summary>
    /// Makes the file's folder when missing, writes the bytes to a temporary file beside it and
    /// renames that over the file, so the file is either the old one or the new one, never a part.
    /// </summary>
    public static Task SaveAsync(string path, byte[] bytes) => Task.Run(() => Save(path, bytes));

    private static void Save(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file costs disk space, not data.
        }
    }
}

/// <summary>Lets a frame task wait for a background <see cref="Task"/> without blocking a frame.</summary>
internal sealed class TaskWait(Task task) : IWaitCondition
{
    public bool IsDone => task.IsCompleted;
}
