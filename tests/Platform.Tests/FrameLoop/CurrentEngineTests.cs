/*
 * Checks which engine counts as current in which flow of execution, and how objects attached to an
 * engine as extensions are made, shared and disposed. Engines come from Idle, which leaves them
 * not current, so each test decides when MakeCurrent or RunFrame takes effect. Threads write what
 * they saw into locals, and the test joins them before it reads those.
 */
using Platform.FrameLoop;
using Platform.Testing;

namespace Platform.Tests.FrameLoop;

/// <summary>The ambient engine the SDK's facades reach, and what an engine keeps for the layers above it.</summary>
public class CurrentEngineTests
{
    // An engine nothing has made current yet.
    private static HeadlessGame Idle() => new(new HeadlessGameOptions { MakeCurrent = false });

    [Fact]
    public void MakeCurrent_HoldsInTheFlowThatCalledIt_AndInWhatThatFlowStarts_NotElsewhere()
    {
        using var a = Idle();
        Engine? beforeOnOtherThread = null, inChild = null;
        // Started before MakeCurrent, so it must see no engine; the second thread, started
        // afterwards, inherits the one set here.
        var started = new Thread(() => beforeOnOtherThread = Engine.Current);
        started.Start();
        started.Join();

        a.Engine.MakeCurrent();
        var child = new Thread(() => inChild = Engine.Current);
        child.Start();
        child.Join();

        Assert.Null(beforeOnOtherThread);
        Assert.Same(a.Engine, Engine.Current);
        Assert.Same(a.Engine, inChild);
    }

    [Fact]
    public void TwoThreads_EachSeeTheEngineTheyMadeCurrent()
    {
        using var a = Idle();
        using var b = Idle();
        using var both = new Barrier(2);
        var seen = new Engine?[2];
        var engines = new[] { a.Engine, b.Engine };
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            engines[i].MakeCurrent();
            // Neither thread reads until both have set their engine. If the two shared one slot,
            // one of them would see the other's engine.
            both.SignalAndWait();
            seen[i] = Engine.Current;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Same(a.Engine, seen[0]);
        Assert.Same(b.Engine, seen[1]);
        // What a started thread sets does not flow back to the thread that started it.
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void RunningAFrame_MakesItsEngineCurrent_OnTheThreadThatRunsIt()
    {
        using var a = Idle();
        using var b = Idle();
        a.Engine.MakeCurrent();
        int frameThread = 0;
        Engine? during = null;
        var runner = new Thread(() =>
        {
            frameThread = Environment.CurrentManagedThreadId;
            // No MakeCurrent is called on this thread; running the frame alone must set the engine
            // and make the thread the owner of its main-thread queue.
            b.Engine.RunFrame(1f / 60f);
            during = Engine.Current;
        });
        runner.Start();
        runner.Join();

        Assert.Same(b.Engine, during);
        Assert.Equal(frameThread, b.Engine.MainThread.OwnerThreadId);
        // The test's own flow keeps its engine.
        Assert.Same(a.Engine, Engine.Current);
    }

    [Fact]
    public void Disposing_TheCurrentEngine_LeavesNoneCurrent_AnotherEngineIsLeftAlone()
    {
        var a = Idle();
        using var b = Idle();
        a.Engine.MakeCurrent();
        // b is not current here, so disposing it must leave a in place. The using disposes b again
        // at the end, so a second Dispose has to be harmless.
        b.Dispose();
        Assert.Same(a.Engine, Engine.Current);

        a.Dispose();

        Assert.Null(Engine.Current);
    }

    /// <summary>
    /// Remembers the engine it was made for and whether it was disposed, the two things the
    /// extension test has to see.
    /// </summary>
    private sealed class Kept(Engine engine) : IDisposable
    {
        public Engine Engine { get; } = engine;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void AnExtension_IsMadeOncePerEngine_ForThatEngine_AndEndsWithIt()
    {
        var a = Idle();
        using var b = Idle();
        int made = 0;
        Kept Make(Engine e)
        {
            made++;
            return new Kept(e);
        }

        var first = a.Engine.Extension(Make);
        var again = a.Engine.Extension(Make);
        var other = b.Engine.Extension(Make);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Same(a.Engine, first.Engine);
        Assert.Same(b.Engine, other.Engine);
        // Three requests but two factory calls: one for each engine.
        Assert.Equal(2, made);
        // Find only looks; it gives null for a type that was never attached and makes nothing.
        Assert.Null(a.Engine.Extensions.Find<string>());

        a.Dispose();
        Assert.True(first.Disposed);
        Assert.False(other.Disposed);
    }

    [Fact]
    public void ManyThreadsAskingAtOnce_AllGetTheOneExtensionKept()
    {
        using var a = Idle();
        var seen = new Kept[8];
        using var go = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            // Lets all eight threads go at the same moment, so that their first requests are
            // likely to overlap.
            go.SignalAndWait();
            seen[i] = a.Engine.Extension(e => new Kept(e));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // What counts is that one object is handed to every caller; how often the factory ran is
        // not checked.
        Assert.All(seen, k => Assert.Same(seen[0], k));
        Assert.Same(seen[0], a.Engine.Extensions.Find<Kept>());
    }
}
