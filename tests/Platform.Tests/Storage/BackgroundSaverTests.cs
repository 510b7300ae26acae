/*
 * Checks that BackgroundSaver saves away from the calling thread, keeps only the newest waiting
 * state and survives a failing save. The tests hand it states, then use WaitUntilIdle before
 * looking at what was saved.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class BackgroundSaverTests
{
    [Fact]
    public void Handing_never_waits_for_a_save_and_only_the_newest_waiting_state_is_saved()
    {
        using var disk = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        var saved = new List<string>();
        var saver = new BackgroundSaver<string>(state =>
        {
            started.Set();
            disk.Wait();
            // The callback runs on another thread than the test, hence the lock.
            lock (saved) saved.Add(state);
        });

        // The first save is stuck on the disk; everything handed meanwhile returns at once.
        saver.Hand("1");
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        for (int i = 2; i <= 100; i++) saver.Hand(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The first save still holds the gate, so this wait has to time out.
        Assert.False(saver.WaitUntilIdle(TimeSpan.FromMilliseconds(50)));

        disk.Set();
        Assert.True(saver.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        // States 2 to 99 were each replaced while waiting, leaving only 100 to follow 1.
        Assert.Equal(["1", "100"], saved);
    }

    [Fact]
    public void A_save_that_throws_does_not_stop_the_next()
    {
        var saved = new List<int>();
        var saver = new BackgroundSaver<int[]>(state =>
        {
            if (state[0] == 0) throw new IOException("disk full");
            lock (saved) saved.Add(state[0]);
        });

        saver.Hand([0]);
        // Waiting here keeps [7] from replacing [0] before the failing save has run.
        Assert.True(saver.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        saver.Hand([7]);
        Assert.True(saver.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal([7], saved);
    }
}
