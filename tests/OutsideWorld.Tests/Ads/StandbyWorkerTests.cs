using System.Runtime.ExceptionServices;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;

namespace OutsideWorld.Tests.Ads;

public class StandbyWorkerTests
{
    private readonly List<(string Name, int Thread)> _ran = [];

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
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        return first;
    }

    private Action Records(string name) => () => _ran.Add((name, Environment.CurrentManagedThreadId));

    // Long enough that the thread never gives up on its own in a test, however busy the machine:
    // whether it is still there is then up to Start and Close alone.
    private StandbyWorker NewWorker() => new(RunAll, TimeSpan.FromSeconds(30));

    private static void Wait(ManualResetEventSlim done) => Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the batch never ended");

    [Fact]
    public void BatchesOfOneUpdate_RunInOrderOffTheCallingThread_AndAFailureComesBack()
    {
        var worker = NewWorker();
        worker.Start();

        Assert.True(worker.TryRun([Records("a"), Records("b")], Wait, out var first));
        Assert.Null(first);
        Assert.True(worker.TryRun([() => throw new InvalidOperationException("listener"), Records("c")], Wait, out var second));
        worker.Close();

        Assert.Equal(["a", "b", "c"], _ran.Select(r => r.Name));
        Assert.DoesNotContain(_ran, r => r.Thread == Environment.CurrentManagedThreadId);
        Assert.Equal("listener", Assert.IsType<InvalidOperationException>(second?.SourceException).Message);
    }

    [Fact]
    public void WithoutAStart_OrAfterClose_ABatchIsLeftToTheCaller_AndAStartServesAgain()
    {
        var worker = NewWorker();
        Assert.False(worker.TryRun([Records("never")], Wait, out _));

        worker.Start();
        worker.Close();
        Assert.False(worker.TryRun([Records("never")], Wait, out _));

        // Whether the thread had left or was still leaving, a new start takes batches again.
        worker.Start();
        Assert.True(worker.TryRun([Records("again")], Wait, out _));
        worker.Close();

        Assert.Equal(["again"], _ran.Select(r => r.Name));
    }
}
