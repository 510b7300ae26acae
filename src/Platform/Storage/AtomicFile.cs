using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Platform.Storage;

/// <summary>
/// Replaces a file so that readers, and other processes, only ever see the old or the new
/// content: the new bytes go to a temporary file in the same folder, are flushed to disk,
/// and the temporary file is renamed over the old one.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="content"/> as the whole of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">and the other file-system exceptions, with the old file left as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> as <paramref name="path"/> only if there is no such file
    /// yet; false, leaving what is there, when another writer made it first.
    /// </summary>
    /// <exception cref="IOException">and the other file-system exceptions.</exception>
    public static bool TryCreate(string path, ReadOnlySpan<byte> content)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            // Without overwriting: of two games making it at once, one gets there first, whole.
            return HardLink.TryMake(temp, path);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Removes temporary files beside <paramref name="path"/> left by writers that were killed
    /// mid-write. A file whose writer process still runs is left alone: it may be about to be
    /// renamed.
    /// </summary>
    public static void RemoveOrphanedTemps(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            {
                return;
            }
            string prefix = Path.GetFileName(path) + ".";
            foreach (string temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                if (TryParseWriterPid(Path.GetFileName(temp), prefix, out int pid) && !IsRunning(pid))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers only cost disk space; never fail a launch over them.
        }
    }

    // "<name>.<pid>.<random>.tmp": the pid finds orphans, the random part keeps two
    // writers in one process apart.
    internal static string TempPathFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{RandomNumberGenerator.GetHexString(8, lowercase: true)}.tmp");

    private static bool TryParseWriterPid(string tempName, string prefix, out int pid)
    {
        pid = 0;
        ReadOnlySpan<char> rest = tempName.AsSpan(prefix.Length);
        int dot = rest.IndexOf('.');
        return dot > 0 && int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out pid);
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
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
            // Best effort: an orphan is cleaned up at a later launch.
        }
    }
}
