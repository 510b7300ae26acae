using System.Runtime.ExceptionServices;
using Platform.Ads.Settings;
using Platform.Logging;

namespace Platform.Ads.Simulation;

/// <summary>
/// Raises a network's callbacks. Real client libraries call back from their own threads, so by
/// default a batch runs on a thread-pool thread; the frame thread waits until the batch is done,
/// so whatever the callbacks hand to the frame loop is queued before the next frame begins and
/// a seed gives the same frames every run.
/// </summary>
internal sealed class CallbackRaiser(string network, CallbackThread thread, ILog log, bool rethrow)
{
    // Only a hint for whoever debugs a hung frame; the wait goes on.
    private static TimeSpan SlowCallback => TimeSpan.FromSeconds(5);

    public CallbackThread Thread { get; } = thread;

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
            // A queued work item, not a Task: Task.Wait may run the task inline on the waiting
            // thread, and the callbacks must never run on the frame thread in this mode.
            failure = null;
            using var done = new ManualResetEventSlim();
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
            if (!done.Wait(SlowCallback))
            {
                log.Write(LogSeverity.Warning, $"{network}: a callback has run for {SlowCallback.TotalSeconds:0} s; the frame waits for it");
                done.Wait();
            }
        }
        if (rethrow) failure?.Throw();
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
