using Microsoft.Win32.SafeHandles;
using Platform.Logging;

namespace OutsideWorld.NativeHost;

/// <summary>
/// Moves the flush to disk of a file's appended bytes off the writing thread: the writer puts
/// its bytes in the system's file cache and returns, and a pool thread then asks the system to
/// put them on the disk. Bytes in the file cache outlive the process, so a killed process loses
/// none of them; only a power cut or a system crash can lose the ones written since the last
/// flush, which follows each write within about one flush time.
/// </summary>
/// <remarks>
/// The flush opens the file by its path through the C library, without the advisory lock .NET
/// takes on every open: a writer's exclusive open, and readers, never find it in the way. Only
/// where the system has no such open (Windows) does <see cref="IsSupported"/> say no; there a
/// writer flushes before it returns.
/// </remarks>
internal sealed class BackgroundDiskFlush
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly Action<string> _flushFile;
    private readonly object _gate = new();
    private bool _requested;
    private bool _running;
    private bool _failing;

    /// <param name="path">The file to flush.</param>
    /// <param name="log">Told when flushes start failing and when they work again.</param>
    /// <param name="flushFile">What one flush does; the system's flush of the file at the path unless a test replaces it.</param>
    public BackgroundDiskFlush(string path, ILog log, Action<string>? flushFile = null)
    {
        _path = path;
        _log = log;
        _flushFile = flushFile ?? FlushToDisk;
    }

    /// <summary>Whether flushes can run beside the writer on this system.</summary>
    public static bool IsSupported => !OperatingSystem.IsWindows();

    /// <summary>Asks for a flush of everything written so far; returns at once.</summary>
    public void Request()
    {
        lock (_gate)
        {
            _requested = true;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Run(), this, preferLocal: false);
    }

    /// <summary>Waits until every flush asked for before the call is done; false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitUntilFlushed(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_running)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue))) return !_running;
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_requested)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                // Writes from now on ask again, and this loop takes them in its next round.
                _requested = false;
            }
            FlushOnce();
        }
    }

    private void FlushOnce()
    {
        try
        {
            _flushFile(_path);
            if (_failing)
            {
                _failing = false;
                _log.Write(LogSeverity.Info, $"file '{_path}' is flushed to disk again");
            }
        }
        catch (Exception ex)
        {
            // On a pool thread nothing above would catch it: whatever the system said is one line.
            if (!_failing)
            {
                _failing = true;
                _log.Write(LogSeverity.Error, $"file '{_path}' could not be flushed to disk; what was written stays in the system's cache: {ex.Message}");
            }
        }
    }

    private static void FlushToDisk(string path)
    {
        // Moved or deleted since the write: nothing of ours is left at that path to flush.
        using SafeFileHandle? handle = UnlockedFile.OpenRead(path);
        if (handle is null) return;
        RandomAccess.FlushToDisk(handle);
    }
}
