namespace Nubo.advertisement;

/// <summary>
/// Where network callbacks cross over to the frame-loop thread. The network clients call the
/// adapters on their own threads; the controller base takes no lock, so every adapter entry
/// point a network calls (event handler, listener operation, option callback, the AdMob
/// start-up completion) hands its whole body to <see cref="Run"/>, with the session the adapter
/// was made in. Log lines, state changes, the <c>baseOn…</c> handlers, the placement and the
/// game then all run on that engine's frame thread, whichever engine is current on the thread
/// the network called from (a network's worker thread has none of its own).
/// </summary>
/// <remarks>
/// Work is always queued, also when a network calls back on the frame thread itself: it runs
/// at the start of the next frame, before any behaviour, in the order the network raised it,
/// whichever thread the network uses.
/// </remarks>
internal static class FrameThread
{
    public const string TAG = "FrameThread";

    /// <summary>Queues <paramref name="work"/> for the frame thread of <paramref name="session"/>'s engine.</summary>
    public static void Run(SdkSession session, Action work)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(work);
        session.FrameQueue.Post(() => Guarded(session, work));
    }

    // The queue runs outside any behaviour's guard: a fault in a listener must not end the frame
    // loop, so it is logged like a behaviour's (and rethrown where the engine says so, in tests).
    private static void Guarded(SdkSession session, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (Report(session, e))
        {
        }
    }

    private static bool Report(SdkSession session, Exception e)
    {
        session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "a network callback threw " + e);
        return !session.Engine.Options.RethrowBehaviourErrors;
    }
}
