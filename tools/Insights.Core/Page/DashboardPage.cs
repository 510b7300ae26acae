/*
 * Turns one finished InsightsReport into a complete HTML document held in a string. Render writes
 * the fixed head and stylesheet, then calls one private method per section; all of them append to
 * the same StringBuilder, so the order of the calls is the order on the page. The sections query
 * nothing: they format figures the report already holds and pass BarRow lists to SvgBars.Render
 * for the charts. Figures that may be null go through Percent, Seconds or Number, which show a
 * dash, so "no data" stays distinct from zero.
 */
using System.Globalization;
using System.Text;
using Insights.Report;
using static System.Net.WebUtility;

namespace Insights.Page;

/// <summary>How the page is made: served (with a filter form that asks the server again) or written to a file.</summary>
public sealed record DashboardPageOptions(string? FormAction, string Source)
{
    /// <summary>A page the server serves at <paramref name="path"/>.</summary>
    public static DashboardPageOptions Served(string path, string source) => new(path, source);

    /// <summary>A page written once to a file: it shows its filter, with no form.</summary>
    public static DashboardPageOptions Static(string source) => new(null, source);
}

/// <summary>
/// The studio's dashboard as one HTML page: styles inline, charts as inline SVG, no script and
/// nothing fetched from anywhere, so it opens offline and from a file.
/// </summary>
public static class DashboardPage
{
    /// <summary>
    /// The stylesheet's button rule repeats this colour as literal text, so a change here does not
    /// reach the button.
    /// </summary>
    private const string Started = "#5b8def";
    private const string Won = "#2fb47c";

    /// <summary>
    /// Passed to the Append calls that format numbers, so that grouping and decimal signs do not
    /// follow the culture of the machine: 1234 with "N0" is "1,234" everywhere.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Builds the page in a local builder and keeps nothing between calls. A null report or null
    /// options throws before anything is written; a report without events still gives a full page,
    /// with placeholders in its sections.
    /// </summary>
    public static string Render(InsightsReport report, DashboardPageOptions options)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(options);
        // Only a starting capacity, 16,384 characters, which spares some regrowth; the builder
        // grows past it when the tables are long.
        var html = new StringBuilder(16 * 1024);
        // A raw literal without interpolation, so the braces of the CSS stand as they are; values
        // from the report must be appended after it. The "data:," icon keeps browsers from
        // requesting a favicon, which the page's promise to fetch nothing depends on.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <link rel="icon" href="data:,">
            <title>Studio insights</title>
            <style>
            body { font: 14px/1.4 system-ui, sans-serif; margin: 0; background: #f4f5f7; color: #1d2330; }
            header { background: #1d2330; color: #fff; padding: 14px 24px; }
            header h1 { margin: 0; font-size: 20px; }
            header p { margin: 4px 0 0; color: #b8c0d0; }
            main { display: grid; grid-template-columns: repeat(auto-fill, minmax(600px, 1fr)); gap: 16px; padding: 16px 24px; }
            section { background: #fff; border-radius: 8px; padding: 12px 16px; box-shadow: 0 1px 2px rgba(0,0,0,.08); }
            section.wide { grid-column: 1 / -1; }
            h2 { font-size: 15px; margin: 0 0 8px; }
            p.note { color: #5a6475; font-size: 12px; margin: 6px 0 0; }
            form { display: flex; gap: 12px; align-items: end; flex-wrap: wrap; }
            label { display: flex; flex-direction: column; font-size: 12px; color: #5a6475; }
            input, select, button { font: inherit; padding: 4px 6px; }
            button { background: #5b8def; color: #fff; border: 0; border-radius: 4px; padding: 6px 14px; }
            table { border-collapse: collapse; width: 100%; }
            th, td { text-align: right; padding: 3px 8px; border-bottom: 1px solid #e6e8ec; white-space: nowrap; }
            th:first-child, td:first-child { text-align: left; }
            th { font-size: 12px; color: #5a6475; font-weight: 600; }
            .figures { display: flex; gap: 24px; flex-wrap: wrap; }
            .figure b { display: block; font-size: 22px; }
            .figure span { font-size: 12px; color: #5a6475; }
            svg.chart text { font: 12px system-ui, sans-serif; fill: #1d2330; }
            svg.chart text.value { fill: #5a6475; }
            svg.chart text.empty { fill: #9aa3b2; }
            </style>
            </head>
            <body>
            """);
        // Written before the main element opens, so the header stays outside the grid that lays
        // out the sections.
        Header(html, report, options);
        html.Append("<main>");
        Filter(html, report, options);
        Funnel(html, report);
        WinRates(html, report);
        LevelTable(html, report);
        LevelEndAds(html, report);
        Placements(html, report);
        Rewarded(html, report);
        Banners(html, report);
        Sessions(html, report);
        html.Append("</main></body></html>\n");
        return html.ToString();
    }

    private static void Header(StringBuilder html, InsightsReport report, DashboardPageOptions options)
    {
        // A null first day stands for a report without events. Equal days are written once, so a
        // one-day report does not read as a range from a day to itself.
        string span = report.FirstDay is null ? "no events" : report.FirstDay == report.LastDay ? Day(report.FirstDay) : $"{Day(report.FirstDay)} to {Day(report.LastDay)}";
        html.Append(Inv, $"<header><h1>Studio insights</h1><p>{HtmlEncode(options.Source)} · {report.Events:N0} events from {report.Devices:N0} devices · {HtmlEncode(span)} (UTC)</p></header>");
    }

    /// <summary>
    /// Shows the filter the report was computed with, as plain text or as a form already filled in
    /// with it.
    /// </summary>
    private static void Filter(StringBuilder html, InsightsReport report, DashboardPageOptions options)
    {
        var f = report.Filter;
        html.Append("<section class=\"wide\" id=\"filter\"><h2>Filter</h2>");
        // A null FormAction marks a page with no server behind it, where a form would have nothing
        // to submit to.
        if (options.FormAction is null)
        {
            // Null bounds are replaced by words here because Day turns null into an empty string,
            // which would leave a gap in the sentence.
            html.Append(Inv, $"<p>Version: <b>{HtmlEncode(f.Version ?? "all")}</b> · from <b>{HtmlEncode(f.From is null ? "the first event" : Day(f.From))}</b> to <b>{HtmlEncode(f.To is null ? "the last event" : Day(f.To))}</b></p>");
        }
        else
        {
            // A GET form puts version, from and to in the query string, so those field names are a
            // contract with whatever handles the action path. Fields left blank are still sent, as
            // empty strings, and the receiver has to read them as "no limit".
            html.Append(Inv, $"<form method=\"get\" action=\"{HtmlEncode(options.FormAction)}\">");
            html.Append("<label>App version<select name=\"version\" id=\"version\"><option value=\"\">all versions</option>");
            foreach (var v in report.Versions)
            {
                // Marks the current version so that applying a new date range keeps it. When the
                // filter has no version, or one that is not in the list, no option is marked and
                // the browser shows the first, "all versions".
                html.Append(Inv, $"<option value=\"{HtmlEncode(v)}\"{(v == f.Version ? " selected" : "")}>{HtmlEncode(v)}</option>");
            }
            html.Append("</select></label>");
            // A date input accepts only yyyy-MM-dd as its value, which is what Day writes; for a
            // null bound Day gives an empty string and the field stays blank.
            html.Append(Inv, $"<label>From (UTC)<input type=\"date\" name=\"from\" id=\"from\" value=\"{Day(f.From)}\"></label>");
            html.Append(Inv, $"<label>To (UTC)<input type=\"date\" name=\"to\" id=\"to\" value=\"{Day(f.To)}\"></label>");
            html.Append("<button type=\"submit\" id=\"apply\">Apply</button></form>");
        }
        html.Append("</section>");
    }

    /// <summary>
    /// Draws two bars per level on one common scale, so the drop can be read both within a level
    /// and from one level to the next.
    /// </summary>
    private static void Funnel(StringBuilder html, InsightsReport report)
    {
        // The share is left out when no device started the level, since 0/0 would give NaN. With
        // 40 started and 30 won, the second text is "30 (75 %)". The Data entries become data-
        // attributes and are written without group separators, so they can be read back as plain
        // numbers.
        var rows = report.Levels.Select(l => new BarRow(
            "Level " + l.Level.ToString(Inv),
            [l.DevicesStarted, l.DevicesWon],
            [l.DevicesStarted.ToString("N0", Inv), l.DevicesWon.ToString("N0", Inv) + (l.DevicesStarted == 0 ? "" : $" ({Percent((double)l.DevicesWon / l.DevicesStarted)})")],
            new Dictionary<string, string> { ["level"] = l.Level.ToString(Inv), ["started"] = l.DevicesStarted.ToString(Inv), ["won"] = l.DevicesWon.ToString(Inv) })).ToList();
        html.Append("<section id=\"funnel\"><h2>Level funnel: devices that started and won each level</h2>");
        html.Append(SvgBars.Render("Level funnel", ["started", "won"], [Started, Won], rows, cssClass: "funnel"));
        html.Append("</section>");
    }

    private static void WinRates(StringBuilder html, InsightsReport report)
    {
        // Each row first carries both measures, the rate as 0 to 100 and the time in seconds, and
        // is split below because the two cannot share an axis. A null figure draws as a bar of
        // length 0 while its text stays a dash; a median of 90,500 ms gives 90.5 and "90.5 s".
        var rows = report.Levels.Select(l => new BarRow(
            "Level " + l.Level.ToString(Inv),
            [(l.WinRate ?? 0) * 100, (l.MedianWinMs ?? 0) / 1000],
            [Percent(l.WinRate), Seconds(l.MedianWinMs)])).ToList();
        html.Append("<section id=\"winrate\"><h2>Win rate and median time to win per level</h2>");
        // The fixed maximum of 100 makes half a bar mean 50 %, even when no level comes near 100
        // %.
        html.Append(SvgBars.Render("Win rate per level", ["win rate"], [Won], [.. rows.Select(r => r with { Values = [r.Values[0]], ValueTexts = [r.ValueTexts[0]] })], max: 100));
        // Without a maximum the slowest level fills the width, so these bars compare levels with
        // each other and not with a fixed time.
        html.Append(SvgBars.Render("Median time to win per level", ["median time to win"], [Started], [.. rows.Select(r => r with { Values = [r.Values[1]], ValueTexts = [r.ValueTexts[1]] })]));
        html.Append("<p class=\"note\">Win rate: wins of the attempts that ended in a win or a loss. Times are the game's own level durations.</p></section>");
    }

    /// <summary>
    /// Writes one row per level in the order the report lists them; the cells must follow the order
    /// of the headings.
    /// </summary>
    private static void LevelTable(StringBuilder html, InsightsReport report)
    {
        html.Append("<section class=\"wide\" id=\"levels\"><h2>Levels</h2><table><thead><tr><th>level</th><th>devices started</th><th>devices won</th><th>attempts</th><th>wins</th><th>losses</th><th>win rate</th><th>median win</th><th>median loss</th><th>attempts before 1st win</th></tr></thead><tbody>");
        foreach (var l in report.Levels)
        {
            html.Append(Inv, $"<tr data-level=\"{l.Level}\"><td>Level {l.Level}</td><td>{l.DevicesStarted:N0}</td><td>{l.DevicesWon:N0}</td><td>{l.Attempts:N0}</td><td>{l.Wins:N0}</td><td>{l.Losses:N0}</td><td>{Percent(l.WinRate)}</td><td>{Seconds(l.MedianWinMs)}</td><td>{Seconds(l.MedianLossMs)}</td><td>{Number(l.AttemptsBeforeFirstWin)}</td></tr>");
        }
        // The colspan equals the ten headings above and has to change with them.
        if (report.Levels.Count == 0) html.Append("<tr><td colspan=\"10\">no level was started</td></tr>");
        html.Append("</tbody></table><p class=\"note\">Attempts before the first win: the mean, over the devices that won the level, of the attempts they started before the one they first won (0: won at the first try).</p></section>");
    }

    /// <summary>
    /// Combines two sources: the level-end counts of the report, and the row for this position in
    /// its placement figures.
    /// </summary>
    private static void LevelEndAds(StringBuilder html, InsightsReport report)
    {
        // The name must match exactly. The row is missing when the position was neither asked for
        // nor shown; the counts below then read 0 and the show rate a dash.
        var levelEnd = report.Placements.FirstOrDefault(p => p.Placement == "levelend_it");
        html.Append("<section id=\"levelend\"><h2>Level-end interstitial</h2><div class=\"figures\">");
        Figure(html, report.LevelEnd.LevelEndsAsking.ToString("N0", Inv), "level ends that asked for an ad");
        Figure(html, (levelEnd?.Allowed ?? 0).ToString("N0", Inv), "the pacing allowed");
        Figure(html, (levelEnd?.Shown ?? 0).ToString("N0", Inv), "interstitials shown");
        Figure(html, Percent(levelEnd?.ShowRate), "show rate");
        Figure(html, report.LevelEnd.ReportedShown.ToString("N0", Inv), "shows the SDK reported");
        html.Append("</div><p class=\"note\">Allowed: the lowest level, the interval and the cooling time let the SDK ask the position. Shown: ads the networks put on screen.</p></section>");
    }

    /// <summary>
    /// Builds a table whose width depends on InsightsReport.Networks: one count column and one rate
    /// column for each network.
    /// </summary>
    private static void Placements(StringBuilder html, InsightsReport report)
    {
        html.Append("<section class=\"wide\" id=\"placements\"><h2>Full-screen ads per position and network: allowed against shown</h2><table><thead><tr><th>position</th><th>allowed</th><th>ad was ready</th>");
        // The four loops over Networks, two for the headings and two in each row, walk the same
        // list in the same order, which keeps cells under their headings.
        foreach (var n in InsightsReport.Networks) html.Append(Inv, $"<th>shown by {n}</th>");
        html.Append("<th>shown</th><th>show rate</th>");
        foreach (var n in InsightsReport.Networks) html.Append(Inv, $"<th>{n} rate</th>");
        html.Append("</tr></thead><tbody>");
        foreach (var p in report.Placements)
        {
            html.Append(Inv, $"<tr data-placement=\"{HtmlEncode(p.Placement)}\"><td>{HtmlEncode(p.Placement)}</td><td>{p.Allowed:N0}</td><td>{p.Loaded:N0}</td>");
            // A network with no shows at this position is absent from the dictionary and reads as
            // 0.
            foreach (var n in InsightsReport.Networks) html.Append(Inv, $"<td>{p.ShownBy.GetValueOrDefault(n):N0}</td>");
            // Shown adds up the whole dictionary, so a network outside Networks counts here
            // although it has no column of its own.
            html.Append(Inv, $"<td>{p.Shown:N0}</td><td>{Percent(p.ShowRate)}</td>");
            // Each rate divides by all the times the position was allowed, not by a share per
            // network, so the rates add up to the show rate: of 200 allowed, 50 and 30 shows give
            // 25 % and 15 %, together 40 %.
            foreach (var n in InsightsReport.Networks) html.Append(Inv, $"<td>{Percent(p.ShowRateOf(n))}</td>");
            html.Append("</tr>");
        }
        // Eleven is 3 fixed columns, 3 networks, 2 totals and 3 rates; a fourth network would make
        // it 13.
        if (report.Placements.Count == 0) html.Append("<tr><td colspan=\"11\">no full-screen ad was asked for</td></tr>");
        html.Append("</tbody></table><p class=\"note\">Allowed: an ADSHOW_&lt;position&gt;_show or _load event (the SDK asked the position). Shown: the networks' onAdShow events of the position's units, as the ad configuration lists them.</p></section>");
    }

    /// <summary>
    /// Shows the same counts twice, as bars for comparison and as a table for exact reading, both
    /// in the order the report gives the networks.
    /// </summary>
    private static void Rewarded(StringBuilder html, InsightsReport report)
    {
        html.Append("<section id=\"rewarded\"><h2>Rewarded videos</h2>");
        var rows = report.Rewarded.Select(r => new BarRow(r.Network, [r.Started, r.Finished, r.Rewarded], [r.Started.ToString("N0", Inv), r.Finished.ToString("N0", Inv), r.Rewarded.ToString("N0", Inv)])).ToList();
        // Series names, colours and the values of each row are matched by position, so a change of
        // order must be made in all of them.
        html.Append(SvgBars.Render("Rewarded videos per network", ["started", "finished", "rewarded"], [Started, "#9aa3b2", Won], rows));
        html.Append("<table><thead><tr><th>network</th><th>started</th><th>finished</th><th>rewarded</th></tr></thead><tbody>");
        foreach (var r in report.Rewarded) html.Append(Inv, $"<tr><td>{HtmlEncode(r.Network)}</td><td>{r.Started:N0}</td><td>{r.Finished:N0}</td><td>{r.Rewarded:N0}</td></tr>");
        html.Append("</tbody></table></section>");
    }

    private static void Banners(StringBuilder html, InsightsReport report)
    {
        html.Append("<section id=\"banners\"><h2>Banners loaded</h2>");
        var rows = report.Banners.Select(b => new BarRow(b.Network, [b.Impressions], [b.Impressions.ToString("N0", Inv)])).ToList();
        html.Append(SvgBars.Render("Banners loaded per network", ["banners loaded"], [Started], rows));
        html.Append("<p class=\"note\">Each network's onAdReady events for banners. A position loads the banners of all its networks and shows one of them; the SDK reports no banner show, so which one was on screen is not in these events.</p></section>");
    }

    /// <summary>
    /// PerDevice is null when there are no devices, which Number turns into a dash.
    /// </summary>
    private static void Sessions(StringBuilder html, InsightsReport report)
    {
        var s = report.Sessions;
        html.Append("<section id=\"sessions\"><h2>Sessions per device</h2><div class=\"figures\">");
        Figure(html, s.Devices.ToString("N0", Inv), "devices");
        Figure(html, s.Sessions.ToString("N0", Inv), "sessions");
        Figure(html, Number(s.PerDevice), "sessions per device");
        html.Append("</div>");
        // Each bar is a group of devices, not a device: a spread entry of 2 sessions and 5 devices
        // becomes the label "2 sessions" with the value 5.
        var rows = s.Spread.Select(x => new BarRow(x.Sessions.ToString(Inv) + (x.Sessions == 1 ? " session" : " sessions"), [x.Devices], [x.Devices.ToString("N0", Inv)])).ToList();
        html.Append(SvgBars.Render("Devices by sessions", ["devices"], [Started], rows));
        html.Append("</section>");
    }

    /// <summary>
    /// Encodes both texts itself, so callers pass plain text; text encoded beforehand would show
    /// its entities on the page.
    /// </summary>
    private static void Figure(StringBuilder html, string value, string caption) =>
        html.Append(Inv, $"<div class=\"figure\"><b>{HtmlEncode(value)}</b><span>{HtmlEncode(caption)}</span></div>");

    /// <summary>
    /// Gives an empty string for null, which suits a form field; callers that write prose choose
    /// their own words for null.
    /// </summary>
    private static string Day(DateOnly? day) => day?.ToString("yyyy-MM-dd", Inv) ?? "";

    /// <summary>
    /// Takes a fraction, not a percentage: 0.1234 gives "12.3 %" and 0.5 gives "50 %", as a zero
    /// decimal is dropped.
    /// </summary>
    private static string Percent(double? rate) => rate is null ? "–" : (rate.Value * 100).ToString("0.#", Inv) + " %";

    /// <summary>
    /// Takes milliseconds and keeps one decimal even when it is zero: 5000 gives "5.0 s".
    /// </summary>
    private static string Seconds(double? ms) => ms is null ? "–" : (ms.Value / 1000).ToString("0.0", Inv) + " s";

    /// <summary>
    /// Rounds to at most two decimals: 1.3333 gives "1.33" and 2 gives "2".
    /// </summary>
    private static string Number(double? value) => value is null ? "–" : value.Value.ToString("0.##", Inv);
}
