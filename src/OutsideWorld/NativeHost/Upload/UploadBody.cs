/*
 * Turns an outbox batch into the compressed bytes of an upload request and reads the server's JSON
 * replies. The two readers accept a body that is missing or not JSON and answer null or an empty
 * string rather than letting the parse error out. Nothing is kept between calls, so the methods
 * can be called in any order.
 */
using System.IO.Compression;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace OutsideWorld.NativeHost.Upload;

/// <summary>
/// A batch as the server's ingest endpoint takes it: <c>{"device", "app", "version", "events":
/// [{"id", "time", "vendor", "name", "param"}, …]}</c>, UTF-8 JSON, gzip-compressed.
/// </summary>
internal static class UploadBody
{
    public const string ContentType = "application/json";

    public const string ContentEncoding = "gzip";

    /// <summary>
    /// Leaves non-ASCII text and characters such as &lt; and &amp; unescaped, which keeps the body
    /// shorter; quotes and backslashes are still escaped, so it stays valid JSON.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Gzip(string device, string app, OutboxBatch batch)
    {
        using var compressed = new MemoryStream();
        // Disposal runs in reverse order: the writer flushes its buffered JSON into the gzip
        // stream, which then writes its trailer. The bytes are complete only after both, so they
        // are taken below this block.
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        using (var writer = new Utf8JsonWriter(gzip, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("device", device);
            writer.WriteString("app", app);
            writer.WriteString("version", batch.Version);
            writer.WriteStartArray("events");
            foreach (var e in batch.Events)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", e.Id);
                writer.WriteString("time", AnalyticsLine.FormatTime(e.Time));
                writer.WriteString("vendor", e.Vendor);
                writer.WriteString("name", e.Name);
                writer.WriteString("param", e.Param);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return compressed.ToArray();
    }

    /// <summary>The server's count of stored and already-held events from a 200 reply; null when the reply says neither.</summary>
    public static (int Stored, int AlreadyStored)? ReadConfirmation(byte[]? body)
    {
        if (body is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // The object check comes first because TryGetProperty throws on other kinds. Both
            // counts must be present and fit an int: {"stored": 3} alone gives null.
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("stored", out var stored) && stored.TryGetInt32(out int s)
                && root.TryGetProperty("alreadyStored", out var already) && already.TryGetInt32(out int a))
                return (s, a);
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>The server's "error" text from a refusal, cut short; empty when it gave none.</summary>
    public static string ReadError(byte[]? body)
    {
        if (body is null || body.Length == 0) return "";
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
            {
                string text = error.GetString()!;
                // Counts UTF-16 units: a 250-unit message comes back as 201, the ellipsis
                // included.
                return text.Length <= 200 ? text : text[..200] + "…";
            }
        }
        catch (JsonException)
        {
        }
        return "";
    }
}
