/*
 * Checks how BackgroundDiskFlush merges requests, waits for them and logs failures. In the first
 * three tests HeldFlush takes the place of the real flush: it signals its start on one semaphore
 * and can be held on another, so the test thread decides what overlaps. The last test passes no
 * delegate and works on a real file. A test reads the call count or the log only after
 * WaitUntilFlushed has returned, since the flush runs apart from the calling thread.
 */
using OutsideWorld.NativeHost;
using Platform.Logging;
using Platform.Native;
using Platform.Testing;

namespace OutsideWorld.Tests.NativeHost;

public class BackgroundDiskFlushTests
{
    /// <summary>
    /// Limit for waits that should succeed, so only a hang costs the full ten seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A flush that records each call and can be held at its start until the test lets it go.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "lives for one test")]
    private sealed class HeldFlush
    {
        private readonly SemaphoreSlim _release = new(0);
        private readonly SemaphoreSlim _entered = new(0);
        /// <summary>
        /// Raised by the flush and read by the test thread, hence the Interlocked and Volatile
        /// access.
        /// </summary>
        private int _calls;

        public bool Hold { get; set; }

        public int Calls => Volatile.Read(ref _calls);

        public Exception? Failure { get; set; }

        /// <summary>
        /// Counts and signals before it blocks, so after WaitEntered the call is already counted
        /// and still running. The failure is thrown last, so a failing flush counts too.
        /// </summary>
        public void Run(string path)
        {
            Interlocked.Increment(ref _calls);
            _entered.Release();
            if (Hold) Assert.True(_release.Wait(Patience), "the test never let the flush go");
            if (Failure is { } e) throw e;
        }

        public void WaitEntered() => Assert.True(_entered.Wait(Patience), "no flush started");

        public void Release() => _release.Release();
    }

    [Fact]
    public void AWriteDuringAFlush_GetsAFlushOfItsOwn_AndTheWaitLastsUntilThen()
    {
        var flush = new HeldFlush { Hold = true };
        var disk = new BackgroundDiskFlush("inbox", new MemoryLog(), flush.Run);

        disk.Request();
        // Without this wait the next two requests could merge with the first, and only one flush
        // would run.
        flush.WaitEntered();
        // Written while the first flush runs: that flush may have missed it.
        disk.Request();
        disk.Request();
        Assert.False(disk.WaitUntilFlushed(TimeSpan.FromMilliseconds(50)));

        // Hold is cleared before the release because only one permit is given: the second flush
        // would otherwise block for a permit that does not come.
        flush.Hold = false;
        flush.Release();
        Assert.True(disk.WaitUntilFlushed(Patience));
        // One more flush for the two requests made meanwhile, not one each.
        Assert.Equal(2, flush.Calls);
    }

    [Fact]
    public void NothingAskedFor_IsFlushedAtOnce_AndNoFlushRuns()
    {
        var flush = new HeldFlush();
        var disk = new BackgroundDiskFlush("inbox", new MemoryLog(), flush.Run);

        // A zero timeout leaves no time for a flush, so this holds only if nothing is pending.
        Assert.True(disk.WaitUntilFlushed(TimeSpan.Zero));
        Assert.Equal(0, flush.Calls);
    }

    [Fact]
    public void FailingFlushes_AreOneErrorLine_AndOneLineWhenTheyWorkAgain()
    {
        var log = new MemoryLog();
        var flush = new HeldFlush { Failure = new IOException("disk gone") };
        var disk = new BackgroundDiskFlush("inbox", log, flush.Run);

        for (int i = 0; i < 3; i++)
        {
            disk.Request();
            // True comes back although the flush threw: the wait reports that the attempt is over,
            // not that it worked. Waiting in each round also keeps the three requests from
            // merging, which gives three failures and one success, four calls.
            Assert.True(disk.WaitUntilFlushed(Patience));
        }
        flush.Failure = null;
        disk.Request();
        Assert.True(disk.WaitUntilFlushed(Patience));

        Assert.Equal(4, flush.Calls);
        var error = Assert.Single(log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.Contains("'inbox' could not be flushed to disk", error.Line);
        Assert.Contains("disk gone", error.Line);
        Assert.Single(log.Lines, l => l.Severity == LogSeverity.Info && l.Line.Contains("flushed to disk again"));
    }

    [Fact]
    public void TheSystemFlush_TakesAFileWhileAnotherHandleHoldsItExclusively_AndAMissingOne()
    {
        if (!BackgroundDiskFlush.IsSupported) return;
        using var folder = new TempFolder();
        string path = folder.File("inbox.jsonl");
        var log = new MemoryLog();
        var disk = new BackgroundDiskFlush(path, log);

        // The file does not exist yet. The request must still complete, and the empty log at the
        // end shows that it did so silently.
        disk.Request();
        Assert.True(disk.WaitUntilFlushed(Patience));
        using (var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            writer.Write("{}\n"u8);
            disk.Request();
            Assert.True(disk.WaitUntilFlushed(Patience));
        }

        Assert.Empty(log.Lines);
        Assert.Equal("{}\n", File.ReadAllText(path));
    }
}
