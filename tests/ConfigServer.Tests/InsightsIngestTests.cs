using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using ConfigServer.Tests.Support;
using Insights;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ConfigServer.Tests;

public sealed class InsightsIngestTests : IDisposable
{
    private const string Ingest = "/insights/events";
    private const string Device = "0123456789abcdef0123456789abcdef";

    /// <summary>The server's clock in these tests.</summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    private readonly TempRoot _root = new();

    public void Dispose() => _root.Dispose();

    // '+' stays '+', so the cases below can edit the text.
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Event(long id, string time = "2026-12-25T09:44:59.864+01:00", string vendor = "umeng", string name = "level3_enter", string param = "reporter,unity") =>
        JsonSerializer.Serialize(new { id, time, vendor, name, param }, Relaxed);

    private static string Batch(params string[] events) => BatchOf(Device, events);

    private static string BatchOf(string device, params string[] events) =>
        $"{{\"device\":{JsonSerializer.Serialize(device)},\"app\":\"com.tinyforge.cubeknockout\",\"version\":\"1.0.0\",\"events\":[{string.Join(',', events)}]}}";

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest)) gzip.Write(bytes);
        return output.ToArray();
    }

    private static Task<HttpResponseMessage> Post(RunningServer server, byte[] body, string? contentType = "application/json", string? encoding = "gzip")
    {
        var content = new ByteArrayContent(body);
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (encoding is not null) content.Headers.ContentEncoding.Add(encoding);
        return server.Http.PostAsync(Ingest, content);
    }

    private static Task<HttpResponseMessage> PostJson(RunningServer server, string json) => Post(server, Gzip(Encoding.UTF8.GetBytes(json)));

    private Task<RunningServer> Start() => RunningServer.StartAsync(_root.Root, clock: new FixedClock(Now));

    private static long Stored(RunningServer server) => server.App.Services.GetRequiredService<IEventStore>().Count();

    private static async Task<(int Stored, int AlreadyStored)> Confirmation(HttpResponseMessage reply)
    {
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("stored").GetInt32(), doc.RootElement.GetProperty("alreadyStored").GetInt32());
    }

    [Fact]
    public async Task A_batch_is_stored_once_however_often_it_is_sent()
    {
        await using var server = await Start();
        string batch = Batch(Event(1), Event(2), Event(3));

        Assert.Equal((3, 0), await Confirmation(await PostJson(server, batch)));
        Assert.Equal((0, 3), await Confirmation(await PostJson(server, batch)));
        // A batch overlapping what is held stores only what is new.
        Assert.Equal((1, 2), await Confirmation(await PostJson(server, Batch(Event(3), Event(4), Event(2)))));
        // The same ids from another device are other events.
        Assert.Equal((2, 0), await Confirmation(await PostJson(server, BatchOf("fedcba9876543210fedcba9876543210", Event(1), Event(2)))));

        Assert.Equal(6, Stored(server));
        Assert.Contains(server.Logs.Entries, e => e.Category == InsightsIngestEndpoint.LogCategory && e.Message.Contains("0 events stored, 3 already held", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_plain_body_without_content_encoding_is_taken_too()
    {
        await using var server = await Start();

        using var reply = await Post(server, Encoding.UTF8.GetBytes(Batch(Event(1))), "application/json; charset=utf-8", encoding: null);

        Assert.Equal((1, 0), await Confirmation(reply));
    }

    [Fact]
    public async Task The_database_outlives_the_server()
    {
        await using (var first = await Start()) await Confirmation(await PostJson(first, Batch(Event(1), Event(2))));
        await using var second = await Start();

        Assert.Equal(2, Stored(second));
        Assert.Equal((0, 2), await Confirmation(await PostJson(second, Batch(Event(1), Event(2)))));
        Assert.True(File.Exists(Path.Combine(_root.Root, ".config-server", "insights.duckdb")));
    }

    /// <summary>What is wrong, the batch's JSON, and what the refusal must say.</summary>
    public static TheoryData<string, string, string> BadBatches => new()
    {
        { "not JSON", "{\"device\":", "not valid JSON" },
        { "an array", "[]", "one JSON object" },
        { "device missing", "{\"app\":\"a\",\"version\":\"1\",\"events\":[" + Event(1) + "]}", "'device' must be a text" },
        { "device a number", BatchOf("x").Replace("\"x\"", "42", StringComparison.Ordinal), "'device' must be a text" },
        { "device empty", BatchOf("  ", Event(1)), "'device' is empty" },
        { "device too long", BatchOf(new string('d', 129), Event(1)), "'device' is longer than 128" },
        { "device with a line break", BatchOf("a\nb", Event(1)), "'device' holds control characters" },
        { "events not an array", Batch().Replace("[]", "{}", StringComparison.Ordinal), "'events' must be an array" },
        { "no events", Batch(), "'events' is empty" },
        { "an event not an object", Batch("7"), "events[0] must be an object" },
        { "id missing", Batch("{\"time\":\"2026-12-25T09:00:00Z\",\"vendor\":\"v\",\"name\":\"n\",\"param\":\"p\"}"), "events[0].id must be a whole number" },
        { "id a text", Batch(Event(1).Replace("\"id\":1", "\"id\":\"1\"", StringComparison.Ordinal)), "events[0].id must be a whole number" },
        { "id zero", Batch(Event(0)), "events[0].id must be a whole number of at least 1" },
        { "id negative", Batch(Event(-3)), "events[0].id must be a whole number of at least 1" },
        { "id a fraction", Batch(Event(1).Replace("\"id\":1", "\"id\":1.5", StringComparison.Ordinal)), "events[0].id must be a whole number" },
        { "id past a long", Batch(Event(1).Replace("\"id\":1", "\"id\":9223372036854775808", StringComparison.Ordinal)), "events[0].id must be a whole number" },
        { "id twice", Batch(Event(1), Event(2), Event(1)), "events[2]: id 1 is in the batch twice" },
        { "time without offset", Batch(Event(1, time: "2026-12-25T09:44:59.864")), "events[0].time must be an ISO-8601 time with its offset" },
        { "time not a time", Batch(Event(1, time: "yesterday")), "events[0].time must be" },
        { "time a date only", Batch(Event(1, time: "2026-12-25")), "events[0].time must be" },
        { "time a number", Batch(Event(1).Replace("\"time\":\"2026-12-25T09:44:59.864+01:00\"", "\"time\":1766656000", StringComparison.Ordinal)), "events[0].time must be" },
        { "a day and a minute ahead", Batch(Event(1), Event(2, time: "2026-12-26T10:01:00+00:00")), "events[1]: time 2026-12-26T10:01:00.0000000+00:00 is more than 24 h ahead of the server's clock" },
        { "ahead by its offset", Batch(Event(1, time: "2026-12-26T09:30:00-01:00")), "more than 24 h ahead" },
        { "vendor a number", Batch(Event(1).Replace("\"vendor\":\"umeng\"", "\"vendor\":3", StringComparison.Ordinal)), "events[0].vendor must be a text" },
        { "param null", Batch(Event(1).Replace("\"param\":\"reporter,unity\"", "\"param\":null", StringComparison.Ordinal)), "events[0].param must be a text" },
        { "name missing", Batch("{\"id\":1,\"time\":\"2026-12-25T09:00:00Z\",\"vendor\":\"v\",\"param\":\"p\"}"), "events[0].name must be a text" },
        { "param too long", Batch(Event(1, param: new string('p', 64 * 1024 + 1))), "events[0].param is longer than 65536" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_one_400_naming_the_fault_and_nothing_of_it_is_stored(string what, string json, string reason)
    {
        await using var server = await Start();

        using var reply = await PostJson(server, json);

        Assert.True(reply.StatusCode == HttpStatusCode.BadRequest, $"{what}: {reply.StatusCode}");
        Assert.Equal("application/json; charset=utf-8", reply.Content.Headers.ContentType?.ToString());
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Contains(reason, doc.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, Stored(server));
        var line = Assert.Single(server.Logs.Entries, e => e.Category == InsightsIngestEndpoint.LogCategory);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("with 400: ", line.Message, StringComparison.Ordinal);
        Assert.Contains(reason, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Times_up_to_a_day_ahead_and_far_back_are_taken()
    {
        await using var server = await Start();

        using var reply = await PostJson(server, Batch(Event(1, time: "2026-12-26T10:00:00+00:00"), Event(2, time: "2019-01-01T00:00:00Z"), Event(3, time: "2026-12-26T11:59:00+02:00")));

        Assert.Equal((3, 0), await Confirmation(reply));
    }

    /// <summary>What is wrong, the content type, the encoding, the body, and the status.</summary>
    public static TheoryData<string, string?, string?, byte[], HttpStatusCode> BadBodies => new()
    {
        { "no content type", null, "gzip", Gzip(Encoding.UTF8.GetBytes(Batch(Event(1)))), HttpStatusCode.UnsupportedMediaType },
        { "a form", "application/x-www-form-urlencoded", "gzip", Gzip(Encoding.UTF8.GetBytes(Batch(Event(1)))), HttpStatusCode.UnsupportedMediaType },
        { "brotli", "application/json", "br", Gzip(Encoding.UTF8.GetBytes(Batch(Event(1)))), HttpStatusCode.UnsupportedMediaType },
        { "said gzip, is not", "application/json", "gzip", Encoding.UTF8.GetBytes(Batch(Event(1))), HttpStatusCode.BadRequest },
        { "gzip cut short", "application/json", "gzip", Gzip(Encoding.UTF8.GetBytes(Batch(Event(1), Event(2), Event(3))))[..30], HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_is_not_a_gzip_or_plain_JSON_batch_is_refused(string what, string? contentType, string? encoding, byte[] body, HttpStatusCode status)
    {
        await using var server = await Start();

        using var reply = await Post(server, body, contentType, encoding);

        Assert.True(reply.StatusCode == status, $"{what}: {reply.StatusCode}");
        Assert.True(JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        Assert.Equal(0, Stored(server));
    }

    [Fact]
    public async Task Ten_megabytes_sent_are_413_before_they_are_read()
    {
        await using var server = await Start();
        var body = new byte[10 * 1024 * 1024];
        Random.Shared.NextBytes(body);

        using var reply = await Post(server, body);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Contains("larger than 1 MB", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, Stored(server));
    }

    [Fact]
    public async Task A_body_past_a_megabyte_without_a_length_is_413_too()
    {
        await using var server = await Start();
        var content = new StreamContent(new MemoryStream(new byte[2 * 1024 * 1024]));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, Ingest) { Content = content };
        request.Headers.TransferEncodingChunked = true;

        using var reply = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
    }

    [Fact]
    public async Task A_gzip_bomb_is_413_at_eight_megabytes_inflated()
    {
        await using var server = await Start();
        // 200 MB of one JSON text, some 200 KB compressed: the server stops inflating at its cap.
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes("{\"device\":\""));
            var zeros = new byte[1024 * 1024];
            Array.Fill(zeros, (byte)'0');
            for (int i = 0; i < 200; i++) gzip.Write(zeros);
        }
        Assert.True(compressed.Length < 1024 * 1024);

        using var reply = await Post(server, compressed.ToArray());

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Contains("the inflated body is larger than 8 MB", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, Stored(server));
    }

    [Fact]
    public async Task More_events_than_a_batch_holds_are_413()
    {
        await using var server = await Start();

        using var reply = await PostJson(server, Batch([.. Enumerable.Range(1, 10_001).Select(i => Event(i))]));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Contains("holds 10001 events", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, Stored(server));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
