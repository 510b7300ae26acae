/*
 * These tests drive a game by hand, frame by frame, and pin down when behaviour callbacks, physics
 * steps, scheduled calls, frame tasks, destruction and tag lookups take effect. Each one makes its
 * own game and an empty scene, adds objects with small recording behaviours, runs frames with Step
 * or RunFrame, and then compares what was recorded. Many entries end in "@" and the frame number,
 * so a list checks both the order and the frame. Frame numbers go on counting through a test, so
 * an expected number is the sum of all frames run before it.
 */
using System.Collections;
using Platform.Behaviours;
using Platform.Scenes;
using Platform.Tasks;
using Platform.Tests.Support;
using Platform.Testing;

namespace Platform.Tests.Behaviours;

public class FrameLoopTests
{
    /// <summary>
    /// Arms a call and a task from OnStart. The call is armed first, yet "task.begin" is recorded
    /// before "call", because StartTask runs the routine up to its first yield at once, while a
    /// zero-delay call waits for its place later in the frame.
    /// </summary>
    private sealed class Scheduling : Recorder
    {
        protected internal override void OnStart()
        {
            // The base call writes the "r.start" entry; it comes first so that the entry stands
            // ahead of whatever the task records.
            base.OnStart();
            RunAfter(0, () => Journal.Add($"call@{Time.FrameCount}"));
            StartTask(Routine());
        }

        private IEnumerator Routine()
        {
            Journal.Add($"task.begin@{Time.FrameCount}");
            // Yielding null gives up the rest of this frame; the routine goes on in the next one,
            // after OnFrame and before OnLateFrame.
            yield return null;
            Journal.Add($"task.next@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Frame_RunsWakeStartStepFrameScheduledTasksLate_InThatOrder()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var journal = new List<string>();
        t.Add(scene, "a", new Scheduling { Journal = journal });
        // Adding to a running scene wakes the behaviour at once, before any frame has run, so this
        // entry has no frame number.
        Assert.Equal(["r.wake"], journal);

        // 1/60 s frames against 0.02 s steps: the first frame has no physics step, the second one has.
        t.Step(2);
        // OnStart comes in the first frame only, ahead of OnFrame. The call armed there with no
        // delay still runs in frame 1, after OnFrame.
        Assert.Equal(
            ["r.wake", "r.start@1", "task.begin@1", "r.frame@1", "call@1", "r.late@1",
             "r.step@2", "r.frame@2", "task.next@2", "r.late@2"],
            journal);
    }

    [Fact]
    public void PhysicsSteps_FollowFrameTime_AtMostFivePerFrame()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var journal = new List<string>();
        t.Add(scene, "a", new Recorder { Journal = journal });
        t.Step(60);
        // Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s.
        Assert.Equal(50, journal.Count(j => j.StartsWith("r.step", StringComparison.Ordinal)));

        journal.Clear();
        t.Engine.RunFrame(1f); // a long stall drops the steps it cannot catch up
        // One second would hold 50 steps, but a single frame runs five at most.
        Assert.Equal(5, journal.Count(j => j.StartsWith("r.step", StringComparison.Ordinal)));
    }

    private sealed class Delayed : Behaviour
    {
        /// <summary>
        /// Stays -1 until the call runs, so a test can tell "never ran" from any real frame number.
        /// </summary>
        public long RanAt = -1;
        public double RanTime;

        public void Arm(float seconds) => RunAfter(seconds, () => { RanAt = Time.FrameCount; RanTime = Time.TotalTime; });
    }

    /// <summary>
    /// The call is armed after frame 1 has ended. 3 s is 180 frames, so it runs in frame 181; 0.2 s
    /// is 12 frames, so frame 13. Zero delay gives frame 2, because frame 1 is already over.
    /// </summary>
    [Theory]
    [InlineData(3f, 181)]
    [InlineData(0.2f, 13)]
    [InlineData(0f, 2)]
    public void RunAfter_RunsInTheFirstFrameAtOrPastTheDelay(float seconds, long expectedFrame)
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var d = t.Add(scene, "d", new Delayed());
        t.Step(1);
        d.Arm(seconds); // scheduled at frame 1, time 1/60
        t.Step(200);
        Assert.Equal(expectedFrame, d.RanAt);
        // The small tolerance absorbs rounding, both from the float delay and from adding up frame
        // times.
        Assert.True(d.RanTime + 1e-6 >= 1 / 60.0 + seconds);
    }

    /// <summary>
    /// A wait that a test ends by hand. It raises no event, so a waiting task can learn of the
    /// change only by reading IsDone.
    /// </summary>
    private sealed class Condition : IWaitCondition
    {
        public bool IsDone { get; set; }
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = [];
        public Condition Gate = new();

        public IEnumerator Seconds(float s)
        {
            Log.Add($"s.begin@{Time.FrameCount}");
            yield return new WaitSeconds(s);
            Log.Add($"s.end@{Time.FrameCount}");
        }

        public IEnumerator Gated()
        {
            // Unless a test sets IsDone, the task stays here for good;
            // StopAllTasks_EndsTasksButNotScheduledCalls relies on that to keep a task alive.
            yield return Gate;
            Log.Add($"gate@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            // Waits for a whole inner task; the outer one goes on in the frame after the inner one
            // has ended.
            yield return new FrameTask(Seconds(0.1f));
            Log.Add($"outer@{Time.FrameCount}");
        }
    }

    [Fact]
    public void FrameTasks_WaitForSecondsConditionsAndOtherTasks()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var w = t.Add(scene, "w", new Waiter());
        t.Step(1);
        w.StartTask(w.Seconds(0));
        w.StartTask(w.Gated());
        // Runs frames 2 to 4, with the gate still shut.
        t.Step(3);
        Assert.Contains("s.end@2", w.Log); // a zero wait goes on in the next frame, not the same one
        Assert.DoesNotContain(w.Log, l => l.StartsWith("gate", StringComparison.Ordinal));
        w.Gate.IsDone = true;
        t.Step(1);
        Assert.Contains("gate@5", w.Log);

        w.Log.Clear();
        w.StartTask(w.Outer());
        // Frames 6 to 15, which leaves room past the last entry expected at 12.
        t.Step(10);
        // The inner task starts with the outer one at frame 5 and waits 0.1 s = 6 frames.
        Assert.Equal(["s.begin@5", "s.end@11", "outer@12"], w.Log);
    }

    [Fact]
    public void StopAllTasks_EndsTasksButNotScheduledCalls()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var w = t.Add(scene, "w", new Waiter());
        var d = t.Add(scene, "d", new Delayed());
        t.Step(1);
        var task = w.StartTask(w.Seconds(0.5f));
        // The routine comes from a throwaway Waiter, but the task belongs to d, on which StartTask
        // was called. Stopping w's tasks must therefore leave it alone, and its gate never opens.
        var other = d.StartTask(new Waiter().Gated()); // a task of another behaviour
        d.Arm(0.5f);
        w.StopAllTasks();
        // One second of frames, well past the 0.5 s that the task and the call were given.
        t.Step(60);
        // A stopped task counts as finished too; WasStopped tells it from one that ran to its end.
        Assert.True(task.IsFinished && task.WasStopped);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("s.end", StringComparison.Ordinal));
        Assert.False(other.IsFinished);
        Assert.True(d.RanAt > 0);
    }

    [Fact]
    public void DestroyedBehaviour_LosesItsTasksAndScheduledCalls()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var w = t.Add(scene, "w", new Waiter());
        var d = t.Add(scene, "d", new Delayed());
        t.Step(1);
        var task = w.StartTask(w.Seconds(0.5f));
        d.Arm(0.5f);
        scene.Destroy(w.SceneObject);
        scene.Destroy(d.SceneObject);
        // Both waits would have ended within these frames had their owners lived.
        t.Step(60);
        Assert.True(task.WasStopped);
        Assert.Equal(-1, d.RanAt);
        // Nothing may stay queued for a destroyed owner, beyond the call not having run.
        Assert.Equal(0, t.Engine.Scheduler.PendingCalls);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_WithChildren()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var journal = new List<string>();
        var parent = new SceneObject("parent") { Tag = "Enemy" };
        var child = new SceneObject("child") { Tag = "Enemy" };
        // Only the child carries a recorder, so the "child.destroyed" entry proves that destroying
        // the parent reaches down to it.
        child.AddBehaviour(new Recorder { Journal = journal, Label = "child" });
        parent.AddChild(child);
        scene.Add(parent);
        t.Step(1);

        scene.Destroy(parent);
        Assert.Equal(2, scene.CountWithTag("Enemy"));   // still there for the rest of the frame
        Assert.False(parent.IsDestroyed);
        // Destroy only marks the object; the removal is carried out when this frame ends.
        t.Engine.RunFrame(1 / 60f);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Equal(0, scene.CountWithTag("Enemy"));
        Assert.Contains("child.destroyed", journal);
        Assert.DoesNotContain(scene.AllObjects, o => o == child);
    }

    [Fact]
    public void FindByTag_SeesOnlyActiveObjects()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var a = scene.Add(new SceneObject("a") { Tag = "Ring" });
        var holder = scene.Add(new SceneObject("holder"));
        var b = new SceneObject("b") { Tag = "Ring" };
        holder.AddChild(b);
        Assert.Equal(2, scene.CountWithTag("Ring"));
        // Hiding the holder hides b as well, though b's own active state is untouched; only a is
        // left to find.
        holder.SetActive(false);
        Assert.Equal([a], scene.FindAllWithTag("Ring"));
        a.SetActive(false);
        Assert.Null(scene.FindWithTag("Ring"));
        // Retagged while hidden: the new tag must be the one found once the holder is shown again.
        b.Tag = "Other";
        holder.SetActive(true);
        Assert.Equal(b, scene.FindWithTag("Other"));
        Assert.Equal(0, scene.CountWithTag("Ring"));
    }

    // The count is kept between calls; every way an object can start or stop counting must be seen.
    [Fact]
    public void CountByTag_FollowsEveryChangeBetweenTwoCalls()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var hidden = scene.Add(new SceneObject("hidden"));
        hidden.SetActive(false);
        var shown = scene.Add(new SceneObject("shown"));
        var a = scene.Add(new SceneObject("a") { Tag = "Enemy" });
        var b = new SceneObject("b") { Tag = "Enemy" };
        shown.AddChild(b);
        // Each step starts from the state the one before it left, so their order matters. The
        // count is the number of active "Enemy" objects after the change; the first step changes
        // nothing and only sets the kept count to 2, for a and b.
        var steps = new (string What, Action Change, int Count)[]
        {
            ("nothing", () => { }, 2),
            ("moved under a hidden parent", () => b.Transform.SetParent(hidden.Transform), 1),
            ("its parent shown", () => hidden.SetActive(true), 2),
            ("its parent hidden again", () => hidden.SetActive(false), 1),
            ("moved back under a shown parent", () => b.Transform.SetParent(shown.Transform), 2),
            ("retagged", () => a.Tag = "Other", 1),
            ("tagged again", () => a.Tag = "Enemy", 2),
            ("hidden itself", () => a.SetActive(false), 1),
            ("shown itself", () => a.SetActive(true), 2),
            ("a tagged object added", () => scene.Add(new SceneObject("c") { Tag = "Enemy" }), 3),
            ("destroyed, at the end of the frame", () => { scene.Destroy(a); t.Engine.RunFrame(1 / 60f); }, 2),
        };
        foreach (var (what, change, count) in steps)
        {
            change();
            // The message names the step, since a bare pair of numbers would not show which change
            // went unseen.
            Assert.True(count == scene.CountWithTag("Enemy"), $"after '{what}': expected {count}, counted {scene.CountWithTag("Enemy")}");
        }
    }

    [Fact]
    public void BehavioursOfHiddenObjects_WakeAndStartWhenShown()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var journal = new List<string>();
        var obj = new SceneObject("panel");
        obj.SetActive(false);
        obj.AddBehaviour(new Recorder { Journal = journal });
        scene.Add(obj);
        // Frames 1 to 3 pass while the object is hidden, and not even the wake call may come.
        t.Step(3);
        Assert.Empty(journal);
        obj.SetActive(true);
        t.Step(1);
        obj.SetActive(false);
        t.Step(1);
        obj.SetActive(true);
        t.Step(1);
        Assert.Equal(1, journal.Count(j => j == "r.wake"));
        Assert.Equal(1, journal.Count(j => j.StartsWith("r.start", StringComparison.Ordinal)));
        // Shown for frame 4, hidden for 5 and shown again for 6. Only the frame calls come back;
        // wake and start are not repeated.
        Assert.Equal(["r.frame@4", "r.frame@6"], journal.Where(j => j.StartsWith("r.frame", StringComparison.Ordinal)));
    }
    // Each overrides one repeated call, some through a base class; the loop skips only empty ones.
    private class LateOnly : Behaviour
    {
        /// <summary>
        /// The behaviours of one test share a single list, which is how the order between different
        /// objects can be seen.
        /// </summary>
        public List<string> Journal { get; init; } = [];

        public string Label { get; init; } = "";

        protected internal override void OnLateFrame() => Journal.Add($"{Label}.late");
    }

    /// <summary>
    /// Overrides nothing itself; its late call is inherited, so a check of only the methods this
    /// type declares would miss it.
    /// </summary>
    private sealed class LateFromBase : LateOnly;

    private abstract class StepBase : Behaviour
    {
        public List<string> Journal { get; init; } = [];

        protected internal override void OnPhysicsStep() => Journal.Add("s.step");
    }

    /// <summary>
    /// Gets one repeated call through its base and one of its own.
    /// </summary>
    private sealed class StepAndFrame : StepBase
    {
        protected internal override void OnFrame() => Journal.Add("s.frame");
    }

    /// <summary>
    /// Has no repeated call at all; it joins between the others to show that skipping it does not
    /// disturb their order.
    /// </summary>
    private sealed class Silent : Behaviour;

    [Fact]
    public void Behaviours_GetTheRepeatedCallsTheirTypesOrBasesOverride_InJoinOrder()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var journal = new List<string>();
        t.Add(scene, "a", new LateOnly { Journal = journal, Label = "a" });
        t.Add(scene, "quiet", new Silent());
        t.Add(scene, "s", new StepAndFrame { Journal = journal });
        t.Add(scene, "b", new LateFromBase { Journal = journal, Label = "b" });
        t.Add(scene, "r", new Recorder { Journal = journal });

        t.Step(2);

        // Each kind of call goes through all behaviours in the order they joined before the next
        // kind begins, so every frame entry precedes the first late one. Frame 1 has no physics
        // step.
        Assert.Equal(
            ["r.wake", "r.start@1", "s.frame", "r.frame@1", "a.late", "b.late", "r.late@1",
             "s.step", "r.step@2", "s.frame", "r.frame@2", "a.late", "b.late", "r.late@2"],
            journal);
    }
}
