/*
 * Computes a report from the events held in the database. Report runs the InsightsSql queries one
 * after another through Rows, on the store's connection and under its lock. Ad events come back as
 * counts per network, type, unit and step, and the static helpers fold that one list in memory
 * into placements, rewarded videos and banners.
 */
using System.Data.Common;
using System.Globalization;
using DuckDB.NET.Data;
using Insights.Report;

namespace Insights.Store;

public sealed partial class DuckDbEventStore : IReportSource
{
    public InsightsReport Report(ReportFilter filter, AdUnitMap units)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(units);
        // Held across all the queries, so code that takes the same lock cannot change the events
        // between them and the figures agree with each other.
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Runs without the filter, so the list of versions to choose from does not shrink to
            // the chosen one.
            var versions = Rows(InsightsSql.Versions, null, r => r.GetString(0));

            // Single throws unless the query returns exactly one row; the two days may be null in
            // it.
            var (events, devices, first, last) = Rows(InsightsSql.Totals, filter, r => (
                r.GetInt64(0),
                r.GetInt64(1),
                r.IsDBNull(2) ? (DateOnly?)null : DateOnly.FromDateTime(r.GetDateTime(2)),
                r.IsDBNull(3) ? (DateOnly?)null : DateOnly.FromDateTime(r.GetDateTime(3)))).Single();

            // Columns are read by position, so the select list of the query and these indexes must
            // change together.
            var levels = Rows(InsightsSql.Levels, filter, r => new LevelFigures(
                r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                NullableDouble(r, 6), NullableDouble(r, 7), NullableDouble(r, 8)));

            var levelEnd = Rows(InsightsSql.LevelEnd, filter, r => new LevelEndFigures(r.GetInt64(0), r.GetInt64(1))).Single();

            var asks = Rows(InsightsSql.Asks, filter, r => (Placement: r.GetString(0), Kind: r.GetString(1), Count: r.GetInt64(2)));
            var steps = Rows(InsightsSql.AdSteps, filter, r => (Network: r.GetString(0), Type: r.GetString(1), Unit: r.GetString(2), Step: r.GetString(3), Count: r.GetInt64(4)));
            var spread = Rows(InsightsSql.SessionSpread, filter, r => (r.GetInt64(0), r.GetInt64(1)));

            // Totals come from the spread: 3 devices with 1 session and 2 with 4 give 5 devices
            // and 3 * 1 + 2 * 4 = 11 sessions.
            return new InsightsReport(
                filter, versions, first, last, events, devices, levels, levelEnd,
                Placements(asks, steps, units), Rewarded(steps), Banners(steps),
                new SessionFigures(spread.Sum(s => s.Item2), spread.Sum(s => s.Item1 * s.Item2), spread));
        }
    }

    private static bool IsFullScreen(string type) => type is "Interstitial" or "RewardVideo" or "FullVideo";

    private static List<PlacementFigures> Placements(
        List<(string Placement, string Kind, long Count)> asks,
        List<(string Network, string Type, string Unit, string Step, long Count)> steps,
        AdUnitMap units)
    {
        // Events name a unit, so the position comes from the map; a unit it does not list forms a
        // position of its own.
        var shown = steps
            .Where(s => s.Step == "onAdShow" && IsFullScreen(s.Type))
            .GroupBy(s => units.PlacementOf(s.Network, s.Unit))
            .ToDictionary(g => g.Key, g => g.GroupBy(s => s.Network).ToDictionary(n => n.Key, n => n.Sum(s => s.Count)));
        // Joins both sides, so a position that was asked for but never shown, or shown but never
        // asked for, still gets a row.
        var names = asks.Select(a => a.Placement).Concat(shown.Keys).Distinct().Order(StringComparer.Ordinal);
        // Allowed sums every kind of ask and Loaded only "show": 30 "show" and 10 "load" give 40
        // and 30.
        return [.. names.Select(p => new PlacementFigures(
            p,
            asks.Where(a => a.Placement == p).Sum(a => a.Count),
            asks.Where(a => a.Placement == p && a.Kind == "show").Sum(a => a.Count),
            shown.GetValueOrDefault(p) ?? new Dictionary<string, long>()))];
    }

    /// <summary>
    /// A network is listed once it has any rewarded step; steps that did not occur count 0.
    /// </summary>
    private static List<RewardedFigures> Rewarded(List<(string Network, string Type, string Unit, string Step, long Count)> steps) =>
        [.. steps.Where(s => s.Type == "RewardVideo").GroupBy(s => s.Network).OrderBy(g => NetworkOrder(g.Key)).Select(g => new RewardedFigures(
            g.Key,
            g.Where(s => s.Step == "onAdShow").Sum(s => s.Count),
            g.Where(s => s.Step == "onAdClosed").Sum(s => s.Count),
            g.Where(s => s.Step == "onAdRewarded").Sum(s => s.Count)))];

    private static List<BannerFigures> Banners(List<(string Network, string Type, string Unit, string Step, long Count)> steps) =>
        [.. steps.Where(s => s.Type == "Banner").GroupBy(s => s.Network).OrderBy(g => NetworkOrder(g.Key)).Select(g => new BannerFigures(
            g.Key, g.Where(s => s.Step == "onAdReady").Sum(s => s.Count)))];

    /// <summary>
    /// Gives the position in Networks; an unknown network gets the length of the list and sorts
    /// last.
    /// </summary>
    private static int NetworkOrder(string network)
    {
        int i = 0;
        foreach (var n in InsightsReport.Networks)
        {
            if (n == network) return i;
            i++;
        }
        return i;
    }

    /// <summary>
    /// Convert accepts whichever numeric type the column arrives as, where a typed getter would tie
    /// it to one.
    /// </summary>
    private static double? NullableDouble(DbDataReader r, int column) =>
        r.IsDBNull(column) ? null : Convert.ToDouble(r.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads all rows into a list before the reader and command are disposed. The connection is
    /// shared, so call it while holding _gate.
    /// </summary>
    private List<T> Rows<T>(string sql, ReportFilter? filter, Func<DbDataReader, T> row)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        if (filter is not null)
        {
            // All three parameters are bound even when their value is null, as DBNull, so the
            // query text can name them in every case.
            command.Parameters.Add(new DuckDBParameter("version", (object?)filter.Version ?? DBNull.Value));
            command.Parameters.Add(new DuckDBParameter("from", (object?)filter.From?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? DBNull.Value));
            command.Parameters.Add(new DuckDBParameter("to", (object?)filter.To?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? DBNull.Value));
        }
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(row(reader));
        return rows;
    }
}
