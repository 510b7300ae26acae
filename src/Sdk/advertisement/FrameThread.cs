using Platform.FrameLoop;

namespace Nubo.advertisement;

/// <summary>
/// Where network callbacks cross over to the frame-loop thread. The network clients call the
/// adapters on their own threads; the controller base takes no lock, so every adapter entry
/// point a network calls (event handler, listener operation, option callback, the AdMob
/// start-up completion) hands its whole body to <see cref="Run"/>. Log lines, state changes,
/// the <c>baseOn…</c> handlers, the placement and the game then all run on the frame thread.
/// </summary>
/// <remarks>
/// Work is always queued, also when a network calls back on the frame thread itself: it runs
/// at the start of the next frame, before any behaviour, in the order the network raised it,
/// whichever thread the network uses.
/// </remarks>
internal static class FrameThread
{
    public const string TAG = "FrameThread";

    /// <summary>Queues <paramref name="work"/> for the running engine's frame thread; without an engine it is dropped with an error line.</summary>
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var engine = Engine.Current;
        if (engine is null)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "no running engine, a network callback is dropped");
            return;
        }
        engine.MainThread.Post(() => Guarded(engine, work));
    }

    // The queue runs outside any behaviour's guard: a fault in a listener must not end the frame
    // loop, so it is logged like a behaviour's (and rethrown where the engine says so, in tests).
    private static void Guarded(Engine engine, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (Report(engine, e))
        {
        }
    }

    private static bool Report(Engine engine, Exception e)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "a network callback threw " + e);
        return !engine.Options.RethrowBehaviourErrors;
    }
}
