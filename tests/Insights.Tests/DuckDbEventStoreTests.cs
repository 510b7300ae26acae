/*
 * Checks that the event store keeps each event once, identified by device and id together, however
 * its batches arrive. Event and Batch make input from bare ids, and the tests compare what Append
 * reports as stored or already stored with what Count finds afterwards. Most run on an in-memory
 * store; those about reopening and refusing a file use a temporary folder.
 */
using Insights.Store;

namespace Insights.Tests;

public sealed class DuckDbEventStoreTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The time follows from the id, so id 3 is 10:00:03 and sending an id again gives an identical
    /// event.
    /// </summary>
    private static DeviceEvent Event(long id, string name = "level1_enter") => new(id, T0.AddSeconds(id), "umeng", name, "reporter,unity");

    private static EventBatch Batch(string device, params long[] ids) => new(device, "com.example.cube", "1.0", [.. ids.Select(i => Event(i))]);

    /// <summary>
    /// The rows aim at shortcuts a store might take. For [1, 2] then [1, 3], the span 1 to 3
    /// already holds two events and two are sent, yet 3 is new; comparing counts alone would lose
    /// it.
    /// </summary>
    public static TheoryData<long[][], int[], long> Appends => new()
    {
        // batches of one device        stored per batch    held at the end
        { [[1, 2, 3]],                  [3],                3 },
        { [[1, 2, 3], [1, 2, 3]],       [3, 0],             3 },   // the same batch sent twice
        { [[1, 2], [2, 3, 4]],          [2, 2],             4 },   // batches that overlap
        { [[5, 5, 6]],                  [2],                2 },   // an id twice in one batch
        { [[]],                         [0],                0 },
        { [[1, 3], [2]],                [2, 1],             3 },   // new ids between held ones
        { [[1, 3], [2, 3, 4]],          [2, 2],             4 },
        { [[3, 1, 2], [2, 1]],          [3, 0],             3 },   // ids out of order
        { [[1, 2], [1, 3]],             [2, 1],             3 },   // as many held in the span as sent, yet one is new
        { [[1, 2, 3], [2, 3]],          [3, 0],             3 },

    };

    [Theory]
    [MemberData(nameof(Appends))]
    public void Append_KeepsEachDeviceEventOnce(long[][] batches, int[] storedPerBatch, long heldAtEnd)
    {
        using var store = DuckDbEventStore.InMemory();
        for (int i = 0; i < batches.Length; i++)
        {
            var result = store.Append(Batch("device-a", batches[i]));
            Assert.Equal(storedPerBatch[i], result.Stored);
            // Whatever was sent but not stored counts as already stored, including a repeat inside
            // one batch: [5, 5, 6] gives 2 stored and 1 already stored.
            Assert.Equal(batches[i].Length - storedPerBatch[i], result.AlreadyStored);
        }
        Assert.Equal(heldAtEnd, store.Count());
    }

    [Fact]
    public void TheSameIdOnTwoDevices_IsTwoEvents()
    {
        using var store = DuckDbEventStore.InMemory();
        store.Append(Batch("device-a", 1, 2));
        var second = store.Append(Batch("device-b", 1, 2));
        // Both events are new although device-a already holds ids 1 and 2, because an id is unique
        // only within its device.
        Assert.Equal(new StoreResult(2, 0), second);
        Assert.Equal(4, store.Count());
    }

    [Fact]
    public void AFileStore_KeepsItsEventsAcrossReopening_AndStillRefusesRepeats()
    {
        using var folder = new TempFolder();
        string path = DuckDbEventStore.PathIn(folder.File(".config-server"));
        // The first store is disposed before the second opens the same path, so what the second
        // one finds must have come from the file.
        using (var store = DuckDbEventStore.Open(path)) store.Append(Batch("device-a", 1, 2, 3));
        using (var store = DuckDbEventStore.Open(path))
        {
            Assert.Equal(3, store.Count());
            // Of the four ids sent, 1 to 3 are recognised from the earlier session and 4 is
            // stored.
            Assert.Equal(new StoreResult(1, 3), store.Append(Batch("device-a", 1, 2, 3, 4)));
        }
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AFileThatIsNoDatabase_IsRefusedWithItsName()
    {
        using var folder = new TempFolder();
        string path = folder.File(DuckDbEventStore.FileName);
        File.WriteAllText(path, "these are not the pages of a database");
        var e = Assert.Throws<InsightsStoreException>(() => DuckDbEventStore.Open(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BatchesFromManyThreads_AreAllStoredOnce()
    {
        using var store = DuckDbEventStore.InMemory();
        // Eight devices, each sending its 50 events twice, all at once.
        Parallel.For(0, 16, i => store.Append(Batch("device-" + (i % 8), [.. Enumerable.Range(1, 50).Select(n => (long)n)])));
        // Indexes i and i + 8 send the same 50 ids for the same device, possibly at the same
        // moment. A check and an insert that were not done as one step could let both in and give
        // more than 400.
        Assert.Equal(8 * 50, store.Count());
    }

    [Fact]
    public void TextsAreStoredAsTheyCame_QuotesAndAll()
    {
        using var store = DuckDbEventStore.InMemory();
        // Values that would break a statement built from text; the store takes them as data.
        var batch = new EventBatch("dev'ice\"; DROP TABLE events; --", "app", "1.0'", [new DeviceEvent(1, T0, "umeng", "x'); DELETE FROM events; --", "a,b|c'd")]);
        Assert.Equal(new StoreResult(1, 0), store.Append(batch));
        // The second append must recognise the batch, so the odd texts also have to match when the
        // store looks up what it holds.
        Assert.Equal(new StoreResult(0, 1), store.Append(batch));
        Assert.Equal(1, store.Count());
    }
}
