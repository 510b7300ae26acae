using System.Collections.Concurrent;

namespace Platform.Tasks;

/// <summary>
/// Hands work from other threads (ad-network callbacks, finished web requests) to the
/// frame-loop thread. Any thread may <see cref="Post"/>; the frame loop drains the queue
/// once per frame, before the fixed steps, so handed-over work always runs between
/// behaviours and never beside them.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private int _ownerThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The thread that drains the queue: the frame-loop thread.</summary>
    public int OwnerThreadId => _ownerThreadId;

    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    /// <summary>Work waiting to run.</summary>
    public int Count => _pending.Count;

    /// <summary>Adopts the calling thread as the frame-loop thread.</summary>
    public void BindToCurrentThread() => _ownerThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _pending.Enqueue(work);
    }

    /// <summary>
    /// Runs what was posted before this call. Work posted while draining waits for the
    /// next frame, so a callback that posts again cannot starve the frame.
    /// </summary>
    public int Drain()
    {
        int budget = _pending.Count;
        int ran = 0;
        while (ran < budget && _pending.TryDequeue(out var work))
        {
            work();
            ran++;
        }
        return ran;
    }
}
