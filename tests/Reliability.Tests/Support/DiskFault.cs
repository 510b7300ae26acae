using System.Diagnostics;

namespace Reliability.Tests.Support;

/// <summary>
/// A data folder whose writes can be made to fail, as a player's disk fails them: on a small
/// tmpfs of its own when this machine lets the tests mount one (a full disk is then a real
/// ENOSPC, a read-only folder a real EROFS), otherwise by swapping the folder for a plain file,
/// which fails every write below it the same way to the code (an <see cref="IOException"/>) while
/// files already open keep working. <see cref="Kind"/> says which one a run got;
/// <c>RELIABILITY_NO_MOUNT=1</c> takes the fallback anyway.
/// </summary>
internal sealed class DiskFault : IDisposable
{
    private const long Size = 4 * 1024 * 1024;

    private readonly string _mountPoint;
    private readonly bool _mounted;
    private string? _away;

    public DiskFault()
    {
        _mountPoint = Path.Combine(Path.GetTempPath(), "reliability-disk-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_mountPoint);
        // RELIABILITY_NO_MOUNT=1 takes the fallback on a machine that could mount, to try it there.
        bool mayMount = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("RELIABILITY_NO_MOUNT") != "1";
        _mounted = mayMount && Run("mount", "-t", "tmpfs", "-o", $"size={Size},mode=0755", "tmpfs", _mountPoint) == 0;
        DataDir = Path.Combine(_mountPoint, "data");
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>"a small tmpfs" or "a data folder swapped for a file".</summary>
    public string Kind => _mounted ? "a small tmpfs" : "a data folder swapped for a file";

    public bool IsRealDisk => _mounted;

    public string DataDir { get; }

    private string Filler => Path.Combine(_mountPoint, "filler");

    /// <summary>Fills the disk: nothing more can be written to it.</summary>
    public void Fill()
    {
        if (!_mounted)
        {
            SwapAway();
            return;
        }
        using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var chunk = new byte[64 * 1024];
        try
        {
            while (true) stream.Write(chunk);
        }
        catch (IOException)
        {
            // Full: exactly what was wanted. The last partial chunk stays, so not a byte is left.
        }
        try
        {
            for (int n = 4096; n > 0; n /= 2)
            {
                try
                {
                    stream.Write(chunk, 0, n);
                    stream.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                }
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Space again.</summary>
    public void Free()
    {
        if (!_mounted)
        {
            SwapBack();
            return;
        }
        File.Delete(Filler);
    }

    /// <summary>Makes the whole data folder read-only (remounted so); true when it could be.</summary>
    public void MakeReadOnly()
    {
        if (!_mounted)
        {
            SwapAway();
            return;
        }
        if (Run("mount", "-o", "remount,ro", _mountPoint) != 0) throw new InvalidOperationException("could not remount the tmpfs read-only");
    }

    public void MakeWritable()
    {
        if (!_mounted)
        {
            SwapBack();
            return;
        }
        if (Run("mount", "-o", "remount,rw", _mountPoint) != 0) throw new InvalidOperationException("could not remount the tmpfs writable");
    }

    public void Dispose()
    {
        if (_mounted) Run("umount", "-l", _mountPoint);
        else if (_away is not null) SwapBack();
        try
        {
            Directory.Delete(_mountPoint, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void SwapAway()
    {
        if (_away is not null) return;
        _away = DataDir + ".away";
        Directory.Move(DataDir, _away);
        File.WriteAllText(DataDir, "");
    }

    private void SwapBack()
    {
        if (_away is null) return;
        File.Delete(DataDir);
        Directory.Move(_away, DataDir);
        _away = null;
    }

    private static int Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
