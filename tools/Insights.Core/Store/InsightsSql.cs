namespace Insights.Store;

/// <summary>
/// Every SQL statement of the insights store, in one place: the schema, the append, and the
/// report's queries. Values from outside come in as parameters ($name), never as SQL text.
/// </summary>
internal static class InsightsSql
{
    /// <summary>
    /// One row per event. (device, id) is the event's name everywhere, so it is the key: a batch
    /// sent twice adds nothing. Times are kept in UTC; a day is the UTC date of the time.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            device  VARCHAR   NOT NULL,
            id      BIGINT    NOT NULL,
            app     VARCHAR   NOT NULL,
            version VARCHAR   NOT NULL,
            time    TIMESTAMP NOT NULL,
            vendor  VARCHAR   NOT NULL,
            name    VARCHAR   NOT NULL,
            param   VARCHAR   NOT NULL,
            PRIMARY KEY (device, id)
        );
        """;

    /// <summary>
    /// The batch is appended to this connection-local table first and moved over in one
    /// statement, so the key check runs once per batch rather than once per row.
    /// </summary>
    public const string Staging = """
        CREATE TEMP TABLE IF NOT EXISTS staging (
            device  VARCHAR,
            id      BIGINT,
            app     VARCHAR,
            version VARCHAR,
            time    TIMESTAMP,
            vendor  VARCHAR,
            name    VARCHAR,
            param   VARCHAR
        );
        """;

    public const string StagingCatalog = "temp";
    public const string StagingSchema = "main";
    public const string StagingTable = "staging";

    /// <summary>Moves the staged batch over; events already held, or twice in the batch, are kept once.</summary>
    public const string MoveStaged = "INSERT OR IGNORE INTO events SELECT device, id, app, version, time, vendor, name, param FROM staging";

    public const string ClearStaging = "DELETE FROM staging";

    public const string Count = "SELECT count(*) FROM events";
}
