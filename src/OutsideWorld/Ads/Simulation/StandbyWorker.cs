using System.Runtime.ExceptionServices;

namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// A pool thread asked for at the start of a frame in which callbacks are expected: it stays
/// awake until the network's update hands it a batch, runs it, and waits for the next one of the
/// same update. Waking a sleeping pool thread takes tens to hundreds of microseconds, and the
/// frame would wait for that on every batch; asked for early, the thread wakes while the frame
/// does its physics.
/// </summary>
/// <remarks>
/// One per network, used again frame after frame (nothing is allocated per frame). The thread
/// gives up on its own after its standby time (<see cref="DefaultMaxStandby"/>) without a batch (a frame that took longer
/// than that before its ad update), and <see cref="Close"/> lets it go after the update; a batch
/// it can no longer take is the caller's to queue as usual. Only the frame thread calls
/// <see cref="Start"/>, <see cref="TryRun"/> and <see cref="Close"/>.
/// </remarks>
/// <param name="run">Runs a batch on the standing-by thread.</param>
/// <param name="maxStandby">How long the thread waits for a batch at most; <see cref="DefaultMaxStandby"/> when null.</param>
// The event it owns lives as long as the network: it is only ever waited on spinning or for a few
// milliseconds, so it holds no kernel handle worth releasing early.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable", Justification = "lives as long as its network; see above")]
internal sealed class StandbyWorker(Func<IReadOnlyList<Action>, ExceptionDispatchInfo?> run, TimeSpan? maxStandby = null) : IThreadPoolWorkItem
{
    /// <summary>How long the thread waits for a batch at most, unless told otherwise.</summary>
    public static TimeSpan DefaultMaxStandby => TimeSpan.FromMilliseconds(5);

    private readonly long _maxStandbyMs = (long)(maxStandby ?? DefaultMaxStandby).TotalMilliseconds;

    // No thread; a thread waiting for a batch; a batch handed over and running; the thread asked to leave.
    private const int Off = 0;
    private const int Waiting = 1;
    private const int Handed = 2;
    private const int Leaving = 3;

    // The frame thread waits for a batch spinning at first: batches are short.
    private readonly ManualResetEventSlim _done = new(initialState: false, spinCount: 2047);
    private int _state;
    private long _activeAt;
    private IReadOnlyList<Action>? _batch;
    private ExceptionDispatchInfo? _failure;

    /// <summary>Has a pool thread stand by, unless one still does.</summary>
    public void Start()
    {
        Volatile.Write(ref _activeAt, Environment.TickCount64);
        if (Interlocked.CompareExchange(ref _state, Waiting, Off) == Off)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else
            // A thread that was asked to leave and has not yet left stays on instead.
            Interlocked.CompareExchange(ref _state, Waiting, Leaving);
    }

    /// <summary>
    /// Runs <paramref name="batch"/> on the standing-by thread and waits with <paramref name="wait"/>
    /// until it is done; false, with nothing run, when no thread stands by.
    /// </summary>
    public bool TryRun(IReadOnlyList<Action> batch, Action<ManualResetEventSlim> wait, out ExceptionDispatchInfo? failure)
    {
        failure = null;
        _done.Reset();
        _batch = batch;
        if (Interlocked.CompareExchange(ref _state, Handed, Waiting) != Waiting)
        {
            _batch = null;
            return false;
        }
        wait(_done);
        failure = _failure;
        _failure = null;
        return true;
    }

    /// <summary>Lets the thread go back to the pool.</summary>
    public void Close() => Interlocked.CompareExchange(ref _state, Leaving, Waiting);

    void IThreadPoolWorkItem.Execute()
    {
        var spinner = new SpinWait();
        while (true)
        {
            switch (Volatile.Read(ref _state))
            {
                case Handed:
                    _failure = run(_batch!);
                    _batch = null;
                    Volatile.Write(ref _activeAt, Environment.TickCount64);
                    spinner.Reset();
                    Volatile.Write(ref _state, Waiting);
                    _done.Set();
                    continue;
                case Leaving:
                    if (Interlocked.CompareExchange(ref _state, Off, Leaving) == Leaving) return;
                    continue;
                case Waiting when Environment.TickCount64 - Volatile.Read(ref _activeAt) > _maxStandbyMs:
                    if (Interlocked.CompareExchange(ref _state, Off, Waiting) == Waiting) return;
                    continue;
            }
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }
}
