using DuckDB.NET.Data;

namespace Insights.Store;

/// <summary>
/// The events in an embedded DuckDB database: a file (the configuration server keeps
/// <see cref="FileName"/> in its data folder) or memory (a report made straight from files).
/// One connection, used by one caller at a time: a web server's requests take turns.
/// </summary>
public sealed partial class DuckDbEventStore : IEventStore
{
    /// <summary>The database file's name in the configuration server's data folder.</summary>
    public const string FileName = "insights.duckdb";

    private readonly DuckDBConnection _connection;
    private readonly Lock _gate = new();
    private bool _disposed;

    private DuckDbEventStore(string dataSource)
    {
        _connection = new DuckDBConnection("Data Source=" + dataSource);
        try
        {
            _connection.Open();
            Execute(InsightsSql.Schema);
            Execute(InsightsSql.Staging);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens (or makes) the database file at <paramref name="path"/>, and its folder.</summary>
    /// <exception cref="InsightsStoreException">the file cannot be opened as a database.</exception>
    public static DuckDbEventStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        try
        {
            return new DuckDbEventStore(full);
        }
        catch (DuckDBException e)
        {
            throw new InsightsStoreException($"{full}: not an insights database ({e.Message})", e);
        }
    }

    /// <summary>A store in memory, gone when disposed.</summary>
    public static DuckDbEventStore InMemory() => new(":memory:");

    /// <summary>The database file of a configuration server's data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    public StoreResult Append(EventBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentException.ThrowIfNullOrEmpty(batch.Device);
        ArgumentNullException.ThrowIfNull(batch.Events);
        if (batch.Events.Count == 0) return new StoreResult(0, 0);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _connection.BeginTransaction();
            try
            {
                int stored;
                switch (Classify(batch))
                {
                    case Held.None:
                        // Nothing of it is held and no id repeats: straight in, the fast path of an import.
                        AppendRows(batch, InsightsSql.EventsTable);
                        stored = batch.Events.Count;
                        break;
                    case Held.All:
                        // A batch sent again whole (a retry after a lost answer): nothing to add.
                        stored = 0;
                        break;
                    default:
                        Execute(InsightsSql.ClearStaging);
                        AppendRows(batch, InsightsSql.StagingTable, InsightsSql.StagingCatalog, InsightsSql.StagingSchema);
                        stored = Execute(InsightsSql.MoveStaged);
                        Execute(InsightsSql.ClearStaging);
                        break;
                }
                transaction.Commit();
                return new StoreResult(stored, batch.Events.Count - stored);
            }
            catch
            {
                transaction.Rollback();
                throw;
            }
        }
    }

    private enum Held { None, All, Some }

    // None: the ids rise strictly (none repeats) and the store holds none in their span. All: the
    // ids are a run without gaps and the store holds every one. Some: anything else, sorted out row by row.
    private Held Classify(EventBatch batch)
    {
        var events = batch.Events;
        for (int i = 1; i < events.Count; i++)
        {
            if (events[i].Id <= events[i - 1].Id) return Held.Some;
        }
        using var command = _connection.CreateCommand();
        command.CommandText = InsightsSql.HeldInSpan;
        command.Parameters.Add(new DuckDBParameter("device", batch.Device));
        command.Parameters.Add(new DuckDBParameter("first", events[0].Id));
        command.Parameters.Add(new DuckDBParameter("last", events[^1].Id));
        long held = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (held == 0) return Held.None;
        bool run = events[^1].Id - events[0].Id + 1 == events.Count;
        return run && held == events.Count ? Held.All : Held.Some;
    }

    private void AppendRows(EventBatch batch, string table, string? catalog = null, string? schema = null)
    {
        using var appender = catalog is null ? _connection.CreateAppender(table) : _connection.CreateAppender(catalog, schema, table);
        string app = batch.App ?? "", version = batch.Version ?? "";
        foreach (var e in batch.Events)
        {
            appender.CreateRow()
                .AppendValue(batch.Device)
                .AppendValue(e.Id)
                .AppendValue(app)
                .AppendValue(version)
                .AppendValue(e.Time.UtcDateTime)
                .AppendValue(e.Vendor ?? "")
                .AppendValue(e.Name ?? "")
                .AppendValue(e.Param ?? "")
                .EndRow();
        }
    }

    public long Count()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _connection.CreateCommand();
            command.CommandText = InsightsSql.Count;
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    private int Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }
}
