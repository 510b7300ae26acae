/*
 * Serves the studio dashboard as HTML and handles the form that unlocks it. A GET passes the
 * InsightsAccess check first, then its query becomes a ReportFilter, IReportSource builds the
 * report and DashboardPage renders it. A posted key that matches earns a cookie and a redirect
 * back to the GET, where that cookie passes the check. Pages and refusals are written through
 * PageAsync, so they share one set of security headers.
 */
using System.Globalization;
using System.Net;
using Insights.Page;
using Insights.Report;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ConfigServer;

/// <summary>
/// GET /insights: the studio's dashboard over the events devices uploaded, for the query's
/// version, from and to (UTC days, yyyy-mm-dd). POST /insights/key: the access key's form.
/// </summary>
internal static class InsightsDashboardEndpoint
{
    public const string Path = "/insights";
    public const string KeyPath = "/insights/key";

    // The page holds its styles and charts: nothing else may load, and forms go back here only.
    private const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Needs InsightsAccess and IReportSource among the app's services; root is the folder searched
    /// for adcfg.json on each dashboard request.
    /// </summary>
    public static void MapInsightsDashboard(this WebApplication app, string root)
    {
        app.MapGet(Path, (HttpContext context) => ServeAsync(context, root));
        app.MapPost(KeyPath, KeyAsync);
        // The addresses are logged only once the server has started, because a port chosen at
        // binding is not known earlier.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ConfigRequestHandler.LogCategory);
            string who = app.Services.GetRequiredService<InsightsAccess>().HasKey ? "to whoever enters the access key" : "to this machine only";
            foreach (string address in app.ListeningAddresses()) DashboardLog.Serving(log, address + Path, who);
        });
    }

    private static async Task ServeAsync(HttpContext context, string root)
    {
        var access = context.RequestServices.GetRequiredService<InsightsAccess>();
        // Access is settled before the query is read, so a refused client learns nothing about its
        // parameters or the data.
        if (!access.Allows(context))
        {
            // With a key configured the visitor can still get in, hence 401 and the form; without
            // one no key would help a remote client, hence 403.
            if (access.HasKey) await PageAsync(context, StatusCodes.Status401Unauthorized, KeyForm(wrong: false));
            else await PageAsync(context, StatusCodes.Status403Forbidden, Message("The dashboard is served to this machine only. Start the server with an insights access key to open it from elsewhere."));
            return;
        }
        var query = context.Request.Query;
        // A day given twice reaches TryDay joined by a comma, so it fails to parse and answers
        // 400.
        if (!TryDay(query["from"], out var from) || !TryDay(query["to"], out var to))
        {
            await PageAsync(context, StatusCodes.Status400BadRequest, Message("from and to are days as yyyy-mm-dd."));
            return;
        }
        // A missing or empty version becomes null rather than a filter on an empty text.
        string? version = query["version"].ToString() is { Length: > 0 } v ? v : null;
        var source = context.RequestServices.GetRequiredService<IReportSource>();
        var report = source.Report(new ReportFilter(version, from, to), Units(root, context));
        await PageAsync(context, StatusCodes.Status200OK, DashboardPage.Render(report, DashboardPageOptions.Served(Path, "events uploaded to this server")));
    }

    private static async Task KeyAsync(HttpContext context)
    {
        var access = context.RequestServices.GetRequiredService<InsightsAccess>();
        // The content type is checked before ReadFormAsync, which throws when the body is not a
        // form.
        if (!access.HasKey || !context.Request.HasFormContentType)
        {
            await PageAsync(context, StatusCodes.Status400BadRequest, Message("This server takes no access key."));
            return;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (!access.IsKey(form["key"].ToString()))
        {
            await PageAsync(context, StatusCodes.Status403Forbidden, KeyForm(wrong: true));
            return;
        }
        // The cookie is a response header, so it has to be added before the reply starts.
        access.GrantTo(context.Response);
        // 303 makes the browser fetch the dashboard with GET, so reloading the page does not post
        // the key again.
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = Path;
    }

    // The positions of the units, as the served ad configuration names them; read each time, so an edited file counts at once.
    private static AdUnitMap Units(string root, HttpContext context)
    {
        // Written in full because this class's own Path constant hides System.IO.Path.
        string path = System.IO.Path.Combine(root, "adcfg.json");
        if (!File.Exists(path)) return AdUnitMap.Empty;
        try
        {
            return AdUnitMap.FromAdConfigFile(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // An unreadable or malformed file costs only the unit positions: the reason is logged
            // and the report is still served.
            DashboardLog.NoUnitPositions(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(ConfigRequestHandler.LogCategory), e.Message);
            return AdUnitMap.Empty;
        }
    }

    /// <summary>
    /// True with a null day means no bound was given; false means the text is unusable. For
    /// example, 2026-03-01 parses, while 2026-3-1 and 2026-02-30 do not.
    /// </summary>
    private static bool TryDay(string? text, out DateOnly? day)
    {
        day = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)) return false;
        day = parsed;
        return true;
    }

    /// <summary>
    /// Status and headers must be set before WriteAsync, which starts the response and fixes them.
    /// </summary>
    private static Task PageAsync(HttpContext context, int status, string html)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        // Keeps the dashboard out of caches, where it could be shown again without an access
        // check.
        response.Headers.CacheControl = "no-store";
        return response.WriteAsync(html, context.RequestAborted);
    }

    /// <summary>
    /// Takes plain text and encodes it; Shell inserts its body as it is, so markup must be encoded
    /// before it gets there.
    /// </summary>
    private static string Message(string text) => Shell($"<p>{WebUtility.HtmlEncode(text)}</p>");

    private static string KeyForm(bool wrong) => Shell(
        (wrong ? "<p class=\"wrong\">That is not the key.</p>" : "<p>Enter the studio's insights access key.</p>")
        + $"<form method=\"post\" action=\"{KeyPath}\"><input type=\"password\" name=\"key\" id=\"key\" autocomplete=\"current-password\" required autofocus> <button type=\"submit\">Open</button></form>");

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces of the CSS stay
    /// literal.
    /// </summary>
    private static string Shell(string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><link rel="icon" href="data:,"><title>Studio insights</title>
        <style>body { font: 14px system-ui, sans-serif; margin: 40px; } .wrong { color: #c0392b; }</style></head>
        <body><h1>Studio insights</h1>{{body}}</body></html>
        """;
}

internal static partial class DashboardLog
{
    [LoggerMessage(EventId = 0, EventName = "Start.Insights", Level = LogLevel.Information, Message = "insights dashboard on {Address}, served {Who}")]
    public static partial void Serving(ILogger log, string address, string who);

    [LoggerMessage(EventId = 2, EventName = "Insights.NoUnitPositions", Level = LogLevel.Warning, Message = "insights: ad units shown without their positions: {Reason}")]
    public static partial void NoUnitPositions(ILogger log, string reason);
}
