using System.Collections;

namespace Platform.Tasks;

/// <summary>
/// A routine driven by the frame loop: a C# iterator whose yields say how long to wait.
/// </summary>
/// <remarks>
/// What each yielded value means:
/// <list type="bullet">
/// <item><c>null</c>, or any value not listed here (a bool, a number): go on in the next frame;</item>
/// <item><see cref="WaitSeconds"/>: go on in the first frame at least that many seconds later
/// (a wait of 0 goes on in the next frame);</item>
/// <item>an <see cref="IWaitCondition"/> (a web request, for one): go on in the first frame
/// in which it is done;</item>
/// <item>another <see cref="FrameTask"/>: start it if needed and go on once it has ended.</item>
/// </list>
/// A task belongs to the behaviour that started it and ends with it.
/// </remarks>
public sealed class FrameTask
{
    private readonly IEnumerator _routine;

    public FrameTask(IEnumerator routine) => _routine = routine ?? throw new ArgumentNullException(nameof(routine));

    public bool IsStarted { get; internal set; }

    /// <summary>True when the routine has run to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    public bool WasStopped { get; private set; }

    /// <summary>What the routine waits for now.</summary>
    internal object? Waiting { get; set; }

    internal double ResumeAt { get; set; }

    internal object? Owner { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    /// <summary>Ends the task; it will not run again.</summary>
    public void Stop()
    {
        if (IsFinished) return;
        WasStopped = true;
        IsFinished = true;
        (_routine as IDisposable)?.Dispose();
    }

    /// <summary>Runs the routine to its next wait. Returns false once it has ended.</summary>
    internal bool Step()
    {
        if (IsFinished) return false;
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch
        {
            IsFinished = true;
            throw;
        }
        if (!more)
        {
            IsFinished = true;
            return false;
        }
        Waiting = _routine.Current;
        return true;
    }
}

/// <summary>Yield this from a frame task to wait a number of seconds of frame time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
