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

    public const string EventsTable = "events";

    /// <summary>How many of a device's events with ids from $first to $last the store holds.</summary>
    public const string HeldInSpan = "SELECT count(*) FROM events WHERE device = $device AND id BETWEEN $first AND $last";

    public const string Count = "SELECT count(*) FROM events";

    // The report. Each query starts from the events of the filter: one version ($version,
    // null for all) and UTC days from $from to $to (each null for no bound).

    private const string Filtered = """
        WITH filtered AS (
            SELECT * FROM events
            WHERE ($version IS NULL OR version = $version)
              AND ($from IS NULL OR CAST(time AS DATE) >= CAST($from AS DATE))
              AND ($to IS NULL OR CAST(time AS DATE) <= CAST($to AS DATE))
        )
        """;

    /// <summary>Events, devices, first and last time.</summary>
    public const string Totals = Filtered + "SELECT count(*), count(DISTINCT device), min(time), max(time) FROM filtered";

    /// <summary>Every version the store holds, whatever the filter.</summary>
    public const string Versions = "SELECT DISTINCT version FROM events ORDER BY version";

    /// <summary>
    /// Per level: devices that started and won it, attempts, wins, losses, the median durations
    /// of wins and losses, and the mean attempts started before the first win. A level event
    /// ("um_plus_game_level") carries game_level, game_status (0 start, 1 win, -1 loss) and
    /// game_duration (ms) in its "k,v|k,v" parameter text.
    /// </summary>
    public const string Levels = Filtered + """
        , levels AS (
            SELECT device, id,
                   TRY_CAST(regexp_extract(param, '(^|\|)game_level,([^|]*)', 2) AS INTEGER) AS level,
                   regexp_extract(param, '(^|\|)game_status,([^|]*)', 2) AS status,
                   TRY_CAST(regexp_extract(param, '(^|\|)game_duration,([^|]*)', 2) AS BIGINT) AS duration
            FROM filtered
            WHERE name = 'um_plus_game_level'
        ), first_wins AS (
            SELECT device, level, min(id) AS first_win FROM levels WHERE status = '1' GROUP BY device, level
        ), before_first_win AS (
            -- The winning attempt's own start comes before its win: it is not one "before".
            SELECT w.level, greatest(count(l.id) - 1, 0) AS attempts
            FROM first_wins w
            LEFT JOIN levels l ON l.device = w.device AND l.level = w.level AND l.status = '0' AND l.id < w.first_win
            GROUP BY w.device, w.level
        ), tries AS (
            SELECT level, avg(attempts) AS mean_attempts FROM before_first_win GROUP BY level
        )
        SELECT l.level,
               count(DISTINCT l.device) FILTER (WHERE l.status = '0'),
               count(DISTINCT l.device) FILTER (WHERE l.status = '1'),
               count(*) FILTER (WHERE l.status = '0'),
               count(*) FILTER (WHERE l.status = '1'),
               count(*) FILTER (WHERE l.status = '-1'),
               median(l.duration) FILTER (WHERE l.status = '1'),
               median(l.duration) FILTER (WHERE l.status = '-1'),
               any_value(t.mean_attempts)
        FROM levels l LEFT JOIN tries t ON t.level = l.level
        WHERE l.level IS NOT NULL
        GROUP BY l.level
        ORDER BY l.level
        """;

    /// <summary>
    /// The networks' ad events that the report counts, by network, ad type, unit and step. A
    /// controller's event is named "&lt;network&gt;-&lt;ad type&gt;" and carries "ad-id" and
    /// "event-name" in its parameter text.
    /// </summary>
    public const string AdSteps = Filtered + """
        , ads AS (
            SELECT split_part(name, '-', 1) AS network,
                   split_part(name, '-', 2) AS type,
                   regexp_extract(param, '(^|\|)ad-id,([^|]*)', 2) AS unit,
                   regexp_extract(param, '(^|\|)event-name,([^|]*)', 2) AS step
            FROM filtered
            WHERE regexp_full_match(name, '[A-Za-z]+-(Banner|Interstitial|RewardVideo|FullVideo|Splash)')
        )
        SELECT network, type, unit, step, count(*)
        FROM ads
        WHERE step IN ('onAdShow', 'onAdReady', 'onAdClosed', 'onAdRewarded')
        GROUP BY ALL
        ORDER BY ALL
        """;

    /// <summary>The times the SDK asked a position to show: "ADSHOW_&lt;position&gt;_show" (it was loaded) or "_load" (it was not).</summary>
    public const string Asks = Filtered + """
        SELECT regexp_extract(name, '^ADSHOW_(.+)_(show|load)$', 1) AS placement,
               regexp_extract(name, '^ADSHOW_(.+)_(show|load)$', 2) AS kind,
               count(*)
        FROM filtered
        WHERE regexp_full_match(name, 'ADSHOW_(.+)_(show|load)')
        GROUP BY ALL
        ORDER BY ALL
        """;

    /// <summary>Level ends that asked for the level-end interstitial, and the shows reported.</summary>
    public const string LevelEnd = Filtered + """
        SELECT count(*) FILTER (WHERE name = 'iner_arrive'), count(*) FILTER (WHERE name = 'iner_trigger') FROM filtered
        """;

    /// <summary>Devices by the number of sessions they started.</summary>
    public const string SessionSpread = Filtered + """
        , per_device AS (
            SELECT device, count(*) FILTER (WHERE vendor = 'host' AND name = 'session_start') AS sessions
            FROM filtered
            GROUP BY device
        )
        SELECT sessions, count(*) FROM per_device GROUP BY sessions ORDER BY sessions
        """;
}
