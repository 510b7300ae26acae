using System.Globalization;
using System.Text.Json;
using ConfigServer.Ingest;
using Insights;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ConfigServer;

/// <summary>
/// <c>POST /insights/events</c>: a device's batch of analytics events (see <see cref="IngestBatchParser"/>
/// for the body), checked whole and then stored in one go. 200 with <c>{"stored": n, "alreadyStored": m}</c>
/// (a batch sent again is all "already stored"); a bad batch is one 4xx with <c>{"error": "…"}</c>
/// and nothing of it is kept; 500 when the store fails, and the device tries again later.
/// Open to any device by design: the batch can only add events under the device id it names.
/// </summary>
public static class InsightsIngestEndpoint
{
    public const string Path = "/insights/events";

    /// <summary>The log category of the endpoint's lines.</summary>
    public const string LogCategory = "ConfigServer.Insights";

    public static void MapInsightsIngest(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost(Path, HandleAsync);
    }

    private static async Task HandleAsync(HttpContext context)
    {
        var services = context.RequestServices;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var store = services.GetRequiredService<IEventStore>();
        var clock = services.GetRequiredService<TimeProvider>();
        EventBatch batch;
        try
        {
            byte[] json = await IngestBody.ReadAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
            batch = IngestBatchParser.Parse(json, clock.GetUtcNow());
        }
        catch (BatchRefusedException refusal)
        {
            IngestLog.Refused(log, Client(context), refusal.Status, refusal.Message);
            await ReplyAsync(context, refusal.Status, w => w.WriteString("error", refusal.Message)).ConfigureAwait(false);
            return;
        }
        StoreResult result;
        try
        {
            result = store.Append(batch);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            string device = LogText.Value(batch.Device);
            IngestLog.StoreFailed(log, batch.Events.Count, device, e.Message);
            await ReplyAsync(context, StatusCodes.Status500InternalServerError, w => w.WriteString("error", "the events could not be stored; send them again later")).ConfigureAwait(false);
            return;
        }
        if (log.IsEnabled(LogLevel.Information))
        {
            string device = LogText.Value(batch.Device), version = LogText.Value(batch.Version);
            IngestLog.Stored(log, device, version, result.Stored, result.AlreadyStored);
        }
        await ReplyAsync(context, StatusCodes.Status200OK, w =>
        {
            w.WriteNumber("stored", result.Stored);
            w.WriteNumber("alreadyStored", result.AlreadyStored);
        }).ConfigureAwait(false);
    }

    private static string Client(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "-";

    private static async Task ReplyAsync(HttpContext context, int status, Action<Utf8JsonWriter> fields)
    {
        using var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.ToArray(), context.RequestAborted).ConfigureAwait(false);
    }
}

/// <summary>The ingest endpoint's log lines. Event 2: a batch.</summary>
internal static partial class IngestLog
{
    [LoggerMessage(EventId = 2, EventName = "Insights.Stored", Level = LogLevel.Information, Message = "insights: device {Device} version {Version}: {Stored} events stored, {AlreadyStored} already held")]
    public static partial void Stored(ILogger log, string device, string version, int stored, int alreadyStored);

    [LoggerMessage(EventId = 2, EventName = "Insights.Refused", Level = LogLevel.Warning, Message = "insights: refused a batch from {Client} with {Status}: {Reason}")]
    public static partial void Refused(ILogger log, string client, int status, string reason);

    [LoggerMessage(EventId = 2, EventName = "Insights.StoreFailed", Level = LogLevel.Error, Message = "insights: {Count} events of device {Device} could not be stored: {Problem}")]
    public static partial void StoreFailed(ILogger log, int count, string device, string problem);
}
