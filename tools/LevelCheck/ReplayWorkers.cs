using System.Runtime.ExceptionServices;

namespace LevelCheck;

/// <summary>
/// Threads of their own that play level replays side by side, each with a data folder no other
/// replay uses meanwhile (a launch's analytics and the SDK's files live there). Every search
/// that runs at once hands its replays to the same workers, so together they never run more
/// replays than there are workers.
/// </summary>
/// <remarks>
/// The workers are not pool threads, and a search waiting for its replays should not be one
/// either: a replay's ad callbacks run on the thread pool while its frame waits for them, so a
/// pool filled with threads that wait for replays would stall the very replays they wait for.
/// </remarks>
public sealed class ReplayWorkers : IDisposable
{
    // Waiting replays, the longest first (see RunAll); taken under its own lock.
    private readonly PriorityQueue<Action<string>, (int Longest, long Order)> _queue = new();
    private long _order;
    private bool _closed;
    private readonly Thread[] _threads;
    private readonly string _root;

    /// <param name="count">Replays run at once; at least 1.</param>
    public ReplayWorkers(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        // Replays flush their analytics as a player's game does, and nothing reads them again:
        // a file system in memory, where there is one, makes those writes free.
        string temp = OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _root = Path.Combine(temp, $"levelcheck-{Environment.ProcessId}");
        _threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            string data = Path.Combine(_root, $"worker-{i + 1}");
            _threads[i] = new Thread(() => Work(data)) { IsBackground = true, Name = $"replay {i + 1}" };
            _threads[i].Start();
        }
    }

    public int Count => _threads.Length;

    /// <summary>
    /// Plays every replay, side by side, and returns their results in the order given, whatever
    /// order they finished in; the first failure is rethrown once all have ended.
    /// </summary>
    /// <param name="replay">Plays one replay with a data folder it has to itself.</param>
    /// <param name="length">How long these replays are (their shots): longer ones are started
    /// before shorter ones waiting, so the deepest search, whose steps follow each other, is not
    /// left waiting behind shallow ones that can run any time. The results do not depend on it.</param>
    public T[] RunAll<T>(int count, Func<int, string, T> replay, int length = 0)
    {
        var results = new T[count];
        if (count == 0) return results;
        ExceptionDispatchInfo? failure = null;
        using var left = new CountdownEvent(count);
        for (int i = 0; i < count; i++)
        {
            int index = i;
            Enqueue(length, data =>
            {
                try
                {
                    results[index] = replay(index, data);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
                }
                finally
                {
                    left.Signal();
                }
            });
        }
        left.Wait();
        failure?.Throw();
        return results;
    }

    private void Enqueue(int length, Action<string> job)
    {
        lock (_queue)
        {
            _queue.Enqueue(job, (-length, _order++));
            Monitor.Pulse(_queue);
        }
    }

    private Action<string>? Next()
    {
        lock (_queue)
        {
            while (true)
            {
                if (_queue.TryDequeue(out var job, out _)) return job;
                if (_closed) return null;
                Monitor.Wait(_queue);
            }
        }
    }

    private void Work(string data)
    {
        while (Next() is { } job)
        {
            // Every replay starts as a first launch: nothing the one before left decides anything.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            job(data);
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            _closed = true;
            Monitor.PulseAll(_queue);
        }
        foreach (var thread in _threads) thread.Join();
        try
        {
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temporary files is no reason to fail a finished check.
        }
    }
}
