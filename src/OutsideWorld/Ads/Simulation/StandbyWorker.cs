using System.Runtime.ExceptionServices;

namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// A pool thread asked for at the start of a frame in which callbacks are expected: it stays
/// awake until the network's update hands it a batch, runs it while the frame goes on, and is
/// let go after the update. Waking a sleeping pool thread takes tens to hundreds of
/// microseconds; asked for early, the thread wakes while the frame does its physics, and the
/// batch is done long before the next frame collects it.
/// </summary>
/// <remarks>
/// One per network, used again frame after frame (nothing is allocated per frame). The thread
/// gives up on its own after its standby time (<see cref="DefaultMaxStandby"/>) without a batch (a frame that took longer
/// than that before its ad update), and <see cref="Close"/> lets it go; a batch it can no longer
/// take is the caller's to run another way. Only the frame thread calls <see cref="Start"/>,
/// <see cref="TryHand"/>, <see cref="Collect"/> and <see cref="Close"/>.
/// </remarks>
/// <param name="run">Runs what was handed over, on the standing-by thread.</param>
/// <param name="maxStandby">How long the thread waits for a batch at most; <see cref="DefaultMaxStandby"/> when null.</param>
// The event it owns lives as long as the network: it is only ever waited on spinning or for a few
// milliseconds, so it holds no kernel handle worth releasing early.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable", Justification = "lives as long as its network; see above")]
internal sealed class StandbyWorker(Func<ExceptionDispatchInfo?> run, TimeSpan? maxStandby = null) : IThreadPoolWorkItem, IBatchSlot
{
    /// <summary>How long the thread waits for a batch at most, unless told otherwise.</summary>
    public static TimeSpan DefaultMaxStandby => TimeSpan.FromMilliseconds(5);

    private readonly long _maxStandbyMs = (long)(maxStandby ?? DefaultMaxStandby).TotalMilliseconds;

    // No thread; a thread waiting for a batch; a batch handed over and running; the thread asked to leave.
    private const int Off = 0;
    private const int Waiting = 1;
    private const int Handed = 2;
    private const int Leaving = 3;

    private readonly ManualResetEventSlim _done = new(initialState: false, spinCount: 2047);
    private int _state;
    private long _activeAt;
    private ExceptionDispatchInfo? _failure;

    /// <summary>Has a pool thread stand by, unless one still does.</summary>
    public void Start()
    {
        Volatile.Write(ref _leaveAfterBatch, 0);
        Volatile.Write(ref _activeAt, Environment.TickCount64);
        if (Interlocked.CompareExchange(ref _state, Waiting, Off) == Off)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else
            // A thread that was asked to leave and has not yet left stays on instead.
            Interlocked.CompareExchange(ref _state, Waiting, Leaving);
    }

    /// <summary>
    /// Has the standing-by thread run once and returns at once; false, with nothing run, when no
    /// thread stands by. A run must be collected before the next is handed.
    /// </summary>
    public bool TryHand()
    {
        _done.Reset();
        if (Interlocked.CompareExchange(ref _state, Handed, Waiting) == Waiting) return true;
        _done.Set();
        return false;
    }

    /// <summary>Set once the batch last handed has run.</summary>
    public ManualResetEventSlim Done => _done;

    /// <summary>The failure of the batch last handed, once <see cref="Done"/> is set; cleared by reading it.</summary>
    public ExceptionDispatchInfo? Collect()
    {
        var failure = _failure;
        _failure = null;
        return failure;
    }

    /// <summary>Lets the thread go back to the pool, after the batch it may be running.</summary>
    public void Close()
    {
        // A thread running a batch leaves when that is done (see Execute); a waiting one now.
        Volatile.Write(ref _leaveAfterBatch, 1);
        Interlocked.CompareExchange(ref _state, Leaving, Waiting);
    }

    private int _leaveAfterBatch;

    void IThreadPoolWorkItem.Execute()
    {
        var spinner = new SpinWait();
        while (true)
        {
            switch (Volatile.Read(ref _state))
            {
                case Handed:
                    _failure = run();
                    Volatile.Write(ref _activeAt, Environment.TickCount64);
                    spinner.Reset();
                    bool leave = Interlocked.Exchange(ref _leaveAfterBatch, 0) == 1;
                    Volatile.Write(ref _state, leave ? Off : Waiting);
                    _done.Set();
                    if (leave) return;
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
