using System.Runtime.ExceptionServices;
using Platform.Logging;

namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// Where an engine's networks raise their callbacks off the frame thread: one worker for the
/// three, running the batches of a frame in the order the networks were updated, as one thread
/// at a time would, so what the callbacks hand to the frame loop queues up in the same order
/// every run. The batches raised in frame N start when the networks' updates are done and are
/// collected first thing in frame N + 1 (<see cref="Collect"/>), before the frame loop drains
/// what they handed over: the frame thread never waits for them within their own frame, and
/// only waits at the next frame if they are still running then (a last resort, counted in
/// <see cref="Waits"/>: a frame drawn in a window leaves milliseconds for batches of
/// microseconds; headless frames follow each other faster).
/// </summary>
/// <remarks>
/// A network that expects callbacks in a frame calls <see cref="StandBy"/> when the frame
/// begins, so a thread is awake by the time the batches come (<see cref="StandbyWorker"/>);
/// without one they go to the thread pool. Only the frame thread calls into the lane.
/// </remarks>
internal sealed class CallbackLane(ILog log, bool rethrow)
{
    // Only a hint for whoever debugs a hung frame; the wait goes on.
    private static TimeSpan SlowCallback => TimeSpan.FromSeconds(5);

    // A callback that never returns must not hang the game: past this the frame goes on without it.
    private static TimeSpan GiveUp => TimeSpan.FromSeconds(60);

    private List<(CallbackRaiser Raiser, Action[] Batch)> _raised = [];
    private List<(CallbackRaiser Raiser, Action[] Batch)> _running = [];
    private StandbyWorker? _standby;
    private PooledRun? _pooled;
    private IBatchSlot? _inFlight;

    /// <summary>Whether a callback's failure is rethrown on the frame thread (tests); it is logged either way.</summary>
    public bool Rethrow => rethrow;

    /// <summary>Frames whose callbacks ran on a worker so far.</summary>
    public long Batches { get; private set; }

    /// <summary>Of those, the ones the next frame found still running and waited for.</summary>
    public long Waits { get; private set; }

    /// <summary>Has a worker thread wake now for callbacks expected later in this frame.</summary>
    public void StandBy() => (_standby ??= new StandbyWorker(RunRaised)).Start();

    /// <summary>Queues a network's batch for this frame's worker run.</summary>
    public void Add(CallbackRaiser raiser, Action[] batch) => _raised.Add((raiser, batch));

    /// <summary>Starts this frame's batches on a worker, in the order they were added, and returns at once.</summary>
    public void Dispatch()
    {
        if (_raised.Count == 0)
        {
            _standby?.Close();
            return;
        }
        if (_inFlight is not null) throw new InvalidOperationException("the last frame's callbacks were not collected");
        (_raised, _running) = (_running, _raised);
        Batches++;
        if (_standby is { } standby && standby.TryHand())
        {
            _inFlight = standby;
            standby.Close();
            return;
        }
        // A queued work item, not a Task: a task may be run inline by whoever waits for it, and
        // the callbacks must never run on the frame thread in this mode.
        var pooled = _pooled ??= new PooledRun(RunRaised);
        pooled.Start();
        _inFlight = pooled;
    }

    /// <summary>
    /// Makes sure the last frame's batches have run, waiting for them only if they have not, and
    /// hands a callback's failure to the frame thread.
    /// </summary>
    /// <exception cref="Exception">a callback threw and the engine rethrows behaviour errors (tests).</exception>
    public void Collect()
    {
        if (_inFlight is not { } slot) return;
        if (!slot.Done.IsSet)
        {
            Waits++;
            WaitFor(slot.Done);
        }
        _inFlight = null;
        var failure = slot.Collect();
        if (rethrow) failure?.Throw();
    }

    private void WaitFor(ManualResetEventSlim done)
    {
        if (!done.Wait(SlowCallback))
        {
            log.Write(LogSeverity.Warning, $"ads: a callback has run for {SlowCallback.TotalSeconds:0} s; the frame waits for it");
            if (!done.Wait(GiveUp - SlowCallback))
                log.Write(LogSeverity.Error, $"ads: a callback has run for {GiveUp.TotalSeconds:0} s; the frame goes on without waiting for the rest of its batch");
        }
    }

    // On the worker: every batch of the frame, network by network.
    private ExceptionDispatchInfo? RunRaised()
    {
        ExceptionDispatchInfo? first = null;
        foreach (var (raiser, batch) in _running)
        {
            var failure = raiser.RunAll(batch);
            first ??= failure;
        }
        _running.Clear();
        return first;
    }

    /// <summary>A run queued to the thread pool when no thread stands by; one per lane, used again.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable", Justification = "lives as long as its networks, like the standby worker's event")]
    private sealed class PooledRun(Func<ExceptionDispatchInfo?> run) : IThreadPoolWorkItem, IBatchSlot
    {
        private readonly ManualResetEventSlim _done = new(initialState: true, spinCount: 2047);
        private ExceptionDispatchInfo? _failure;

        public ManualResetEventSlim Done => _done;

        public void Start()
        {
            _done.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public ExceptionDispatchInfo? Collect()
        {
            var failure = _failure;
            _failure = null;
            return failure;
        }

        void IThreadPoolWorkItem.Execute()
        {
            try
            {
                _failure = run();
            }
            finally
            {
                _done.Set();
            }
        }
    }
}

/// <summary>Where a frame's callbacks run off the frame thread: set when they are done, and their failure then.</summary>
internal interface IBatchSlot
{
    ManualResetEventSlim Done { get; }

    ExceptionDispatchInfo? Collect();
}
