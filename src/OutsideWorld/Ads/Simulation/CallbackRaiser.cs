using System.Runtime.ExceptionServices;
using OutsideWorld.Ads.Settings;
using Platform.Logging;

namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// Raises a network's callbacks. Real client libraries call back from their own threads, so by
/// default a batch runs on a thread-pool thread; the frame thread waits until the batch is done,
/// so whatever the callbacks hand to the frame loop is queued before the next frame begins and
/// a seed gives the same frames every run.
/// </summary>
/// <remarks>
/// A network that expects callbacks in a frame calls <see cref="StandBy"/> when the frame
/// begins, so the thread is awake by the time the batch comes (<see cref="StandbyWorker"/>), and
/// <see cref="EndStandby"/> after its update. The frame waits for a batch spinning at first.
/// </remarks>
internal sealed class CallbackRaiser(string network, CallbackThread thread, ILog log, bool rethrow)
{
    // Only a hint for whoever debugs a hung frame; the wait goes on.
    private static TimeSpan SlowCallback => TimeSpan.FromSeconds(5);

    // A callback that never returns must not hang the game: past this the frame goes on without it.
    private static TimeSpan GiveUp => TimeSpan.FromSeconds(60);

    public CallbackThread Thread { get; } = thread;

    private StandbyWorker? _standby;
    private Action<ManualResetEventSlim>? _waitFor;

    /// <summary>Has a worker thread wake now for batches expected later in this frame.</summary>
    public void StandBy()
    {
        if (Thread != CallbackThread.Worker) return;
        (_standby ??= new StandbyWorker(RunAll)).Start();
    }

    /// <summary>Lets the standing-by worker go, after the update that might have used it.</summary>
    public void EndStandby() => _standby?.Close();

    /// <summary>Runs <paramref name="batch"/> in order and returns when all of it has run.</summary>
    /// <exception cref="Exception">a callback threw and the engine rethrows behaviour errors (tests); it was logged either way.</exception>
    public void Raise(IReadOnlyList<Action> batch)
    {
        if (batch.Count == 0) return;
        ExceptionDispatchInfo? failure;
        if (Thread == CallbackThread.Frame)
        {
            failure = RunAll(batch);
        }
        else
        {
            if (_standby is { } standby && standby.TryRun(batch, _waitFor ??= WaitFor, out failure))
            {
                if (rethrow) failure?.Throw();
                return;
            }
            // A queued work item, not a Task: Task.Wait may run the task inline on the waiting
            // thread, and the callbacks must never run on the frame thread in this mode.
            failure = null;
            using var done = new ManualResetEventSlim(initialState: false, spinCount: 2047);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try
                {
                    failure = RunAll(batch);
                }
                finally
                {
                    done.Set();
                }
            }, null);
            WaitFor(done);
        }
        if (rethrow) failure?.Throw();
    }

    private void WaitFor(ManualResetEventSlim done)
    {
        if (!done.Wait(SlowCallback))
        {
            log.Write(LogSeverity.Warning, $"{network}: a callback has run for {SlowCallback.TotalSeconds:0} s; the frame waits for it");
            if (!done.Wait(GiveUp - SlowCallback))
                log.Write(LogSeverity.Error, $"{network}: a callback has run for {GiveUp.TotalSeconds:0} s; the frame goes on without waiting for the rest of its batch");
        }
    }

    private ExceptionDispatchInfo? RunAll(IReadOnlyList<Action> batch)
    {
        ExceptionDispatchInfo? first = null;
        foreach (var callback in batch)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // A listener's fault must not stop the network's other callbacks.
                log.Write(LogSeverity.Error, $"{network}: a callback threw: {e}");
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        return first;
    }
}
