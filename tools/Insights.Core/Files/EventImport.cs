using System.Collections.Concurrent;

namespace Insights.Files;

/// <summary>What an import put in the store.</summary>
public readonly record struct ImportResult(long Read, long Stored, long AlreadyStored);

/// <summary>
/// A folder of devices' files into a store: the files are read on a thread of their own while
/// the store takes the batches already read, so the reading and the storing overlap.
/// </summary>
public static class EventImport
{
    // Two batches in hand bound the memory an import holds, whatever the folder's size.
    private const int BatchesAhead = 2;

    public static ImportResult Run(AnalyticsFolder folder, IEventStore store, ReadIssues issues, IProgress<ReadProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(store);
        using var queue = new BlockingCollection<EventBatch>(BatchesAhead);
        using var stop = new CancellationTokenSource();
        var reading = Task.Run(() =>
        {
            try
            {
                foreach (var batch in folder.Read(issues, progress)) queue.Add(batch, stop.Token);
            }
            finally
            {
                queue.CompleteAdding();
            }
        });

        long read = 0, stored = 0, already = 0;
        try
        {
            foreach (var batch in queue.GetConsumingEnumerable())
            {
                var result = store.Append(batch);
                read += batch.Events.Count;
                stored += result.Stored;
                already += result.AlreadyStored;
            }
        }
        catch
        {
            stop.Cancel();
            try { reading.Wait(); } catch (AggregateException) { }
            throw;
        }
        // A failure of the reading (a file gone unreadable) comes out here, as it was.
        reading.GetAwaiter().GetResult();
        return new ImportResult(read, stored, already);
    }
}
