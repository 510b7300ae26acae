using Platform.Behaviours;

namespace Platform.Tasks;

/// <summary>
/// The frame loop's timetable: calls scheduled "once after t seconds" and running frame tasks,
/// both owned by behaviours and dropped when their owner ends.
/// </summary>
public sealed class Scheduler
{
    // Room for what a level keeps pending (a rolling ball schedules a call a frame for over a
    // second; a chain starts a task a cube), so the lists do not grow in the middle of play.
    private readonly List<ScheduledCall> _calls = new(128);
    private readonly List<FrameTask> _tasks = new(64);
    private readonly Func<double> _now;
    private readonly Func<long> _frame;
    private long _sequence;

    private readonly record struct ScheduledCall(Behaviour Owner, double Due, long Sequence, Action Method);

    /// <param name="now">Total frame time in seconds.</param>
    /// <param name="frame">The current frame number.</param>
    public Scheduler(Func<double> now, Func<long> frame)
    {
        _now = now;
        _frame = frame;
    }

    public int PendingCalls => _calls.Count;

    public int RunningTasks => _tasks.Count;

    internal void Schedule(Behaviour owner, float seconds, Action method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var call = new ScheduledCall(owner, _now() + Math.Max(0, seconds), _sequence++, method);
        // Keep the list ordered by due time, then by scheduling order.
        int i = _calls.Count;
        while (i > 0 && _calls[i - 1].Due > call.Due) i--;
        _calls.Insert(i, call);
    }

    internal FrameTask Start(Behaviour owner, FrameTask task)
    {
        if (task.IsStarted) throw new InvalidOperationException("a frame task runs only once; make a new one");
        task.IsStarted = true;
        task.Owner = owner;
        _tasks.Add(task);
        Advance(task, _frame());
        return task;
    }

    internal void StopTasks(Behaviour owner)
    {
        foreach (var t in _tasks)
            if (ReferenceEquals(t.Owner, owner)) t.Stop();
    }

    /// <summary>
    /// Decides what an exception from a scheduled call or a task does: return true to log it and
    /// go on, false to let it propagate.
    /// </summary>
    internal Func<Behaviour?, string, Exception, bool> OnError { get; set; } = static (_, _, _) => false;

    /// <summary>Runs the calls that are due, in due order.</summary>
    internal void RunDueCalls()
    {
        double now = _now();
        const double epsilon = 1e-7;
        while (_calls.Count > 0 && _calls[0].Due <= now + epsilon)
        {
            var call = _calls[0];
            _calls.RemoveAt(0);
            if (call.Owner.IsDestroyed) continue;
            try
            {
                call.Method();
            }
            catch (Exception e) when (OnError(call.Owner, call.Method.Method.Name, e)) { }
        }
    }

    /// <summary>Resumes every task whose wait is over. Tasks started in this frame wait for the next.</summary>
    internal void ResumeTasks()
    {
        long frame = _frame();
        // Tasks started while resuming are appended and looked at in the next frame.
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsFinished) continue;
            if (task.Owner is Behaviour { IsDestroyed: true }) { task.Stop(); continue; }
            if (task.LastStepFrame >= frame || !IsWaitOver(task)) continue;
            try
            {
                Advance(task, frame);
            }
            catch (Exception e) when (OnError(task.Owner as Behaviour, "frame task", e)) { }
        }
        _tasks.RemoveAll(static t => t.IsFinished);
    }

    /// <summary>Drops everything an ended behaviour owned.</summary>
    internal void Forget(Behaviour owner)
    {
        // By hand, not RemoveAll with a lambda: no closure for every destroyed behaviour.
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!ReferenceEquals(c.Owner, owner)) _calls[kept++] = c;
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
        foreach (var t in _tasks)
            if (ReferenceEquals(t.Owner, owner)) t.Stop();
    }

    private bool IsWaitOver(FrameTask task) => task.Waiting switch
    {
        WaitSeconds => _now() + 1e-7 >= task.ResumeAt,
        IWaitCondition condition => condition.IsDone,
        FrameTask inner => inner.IsFinished,
        _ => true,
    };

    private void Advance(FrameTask task, long frame)
    {
        task.LastStepFrame = frame;
        if (!task.Step()) return;
        switch (task.Waiting)
        {
            case WaitSeconds wait:
                task.ResumeAt = _now() + Math.Max(0, wait.Seconds);
                break;
            case FrameTask { IsStarted: false } inner when task.Owner is Behaviour owner:
                Start(owner, inner);
                break;
        }
    }
}
