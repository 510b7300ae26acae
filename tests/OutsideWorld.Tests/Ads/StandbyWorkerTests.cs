using System.Runtime.ExceptionServices;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;

namespace OutsideWorld.Tests.Ads;

public class StandbyWorkerTests
{
    private readonly List<(string Name, int Thread)> _ran = [];
    private Action[] _batch = [];

    private ExceptionDispatchInfo? RunAll()
    {
        ExceptionDispatchInfo? first = null;
        foreach (var callback in _batch)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        return first;
    }

    private Action Records(string name) => () => _ran.Add((name, Environment.CurrentManagedThreadId));

    // Long enough that the thread never gives up on its own in a test, however busy the machine:
    // whether it is still there is then up to Start and Close alone.
    private StandbyWorker NewWorker() => new(RunAll, TimeSpan.FromSeconds(30));

    private bool Hand(StandbyWorker worker, params Action[] batch)
    {
        _batch = batch;
        return worker.TryHand();
    }

    private static ExceptionDispatchInfo? Collected(StandbyWorker worker)
    {
        Assert.True(worker.Done.Wait(TimeSpan.FromSeconds(10)), "the batch never ended");
        return worker.Collect();
    }

    [Fact]
    public void BatchesHandedOver_RunInOrderOffTheCallingThread_AndAFailureComesBackOnce()
    {
        var worker = NewWorker();
        worker.Start();

        Assert.True(Hand(worker, Records("a"), Records("b")));
        Assert.Null(Collected(worker));
        Assert.True(Hand(worker, () => throw new InvalidOperationException("listener"), Records("c")));
        var second = Collected(worker);
        worker.Close();

        Assert.Equal(["a", "b", "c"], _ran.Select(r => r.Name));
        Assert.DoesNotContain(_ran, r => r.Thread == Environment.CurrentManagedThreadId);
        Assert.Equal("listener", Assert.IsType<InvalidOperationException>(second?.SourceException).Message);
        Assert.Null(worker.Collect());
    }

    [Fact]
    public void TheCallerGoesOnWhileABatchRuns_AndACloseMeanwhileLetsTheThreadGoOnlyAfterIt()
    {
        var worker = NewWorker();
        worker.Start();
        using var release = new ManualResetEventSlim();

        // A handed batch that cannot end until the caller says so: TryHand must not wait for it.
        Assert.True(Hand(worker, () => release.Wait(TimeSpan.FromSeconds(10)), Records("after")));
        worker.Close();
        Assert.False(worker.Done.IsSet);
        release.Set();
        Assert.Null(Collected(worker));

        Assert.Equal(["after"], _ran.Select(r => r.Name));
        // Closed while running: the thread left after the batch, so nothing takes the next one.
        Assert.False(Hand(worker, Records("never")));
        Assert.True(worker.Done.IsSet, "a batch not taken leaves nothing to wait for");
    }

    [Fact]
    public void WithoutAStart_OrAfterClose_ABatchIsLeftToTheCaller_AndAStartServesAgain()
    {
        var worker = NewWorker();
        Assert.False(Hand(worker, Records("never")));

        worker.Start();
        worker.Close();
        Assert.False(Hand(worker, Records("never")));

        // Whether the thread had left or was still leaving, a new start takes batches again.
        worker.Start();
        Assert.True(Hand(worker, Records("again")));
        Collected(worker);
        worker.Close();

        Assert.Equal(["again"], _ran.Select(r => r.Name));
    }
}
