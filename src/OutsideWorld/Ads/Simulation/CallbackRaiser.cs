using System.Runtime.ExceptionServices;
using OutsideWorld.Ads.Settings;
using Platform.Logging;

namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// Raises one network's callbacks: on the frame thread before its update returns when the
/// settings say "frame", otherwise through the engine's <see cref="CallbackLane"/>, on a worker
/// thread as real client libraries call back, while the frame goes on.
/// </summary>
internal sealed class CallbackRaiser(string network, CallbackThread thread, ILog log, CallbackLane lane)
{
    public CallbackThread Thread { get; } = thread;

    /// <summary>Has the lane's worker wake now for a batch expected later in this frame.</summary>
    public void StandBy()
    {
        if (Thread == CallbackThread.Worker) lane.StandBy();
    }

    /// <summary>Raises <paramref name="batch"/>, in order.</summary>
    /// <exception cref="Exception">"frame": a callback threw and the engine rethrows behaviour errors (tests); it was logged either way.</exception>
    public void Raise(Action[] batch)
    {
        if (batch.Length == 0) return;
        if (Thread == CallbackThread.Worker)
        {
            lane.Add(this, batch);
            return;
        }
        if (RunAll(batch) is { } failure && lane.Rethrow) failure.Throw();
    }

    /// <summary>Runs every callback of <paramref name="batch"/>; the first failure comes back, each is logged.</summary>
    public ExceptionDispatchInfo? RunAll(Action[] batch)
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
