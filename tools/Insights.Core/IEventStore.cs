namespace Insights;

/// <summary>
/// Where the studio's analytics events are kept. A batch is stored whole or not at all; an event
/// already held (same device and id) is kept once.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>Stores the batch's new events in one transaction.</summary>
    StoreResult Append(EventBatch batch);

    /// <summary>How many events the store holds.</summary>
    long Count();
}
