using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Insights;
using Microsoft.AspNetCore.Http;

namespace ConfigServer.Ingest;

/// <summary>
/// Turns a batch's JSON into an <see cref="EventBatch"/>, checking every field: <c>device</c>,
/// <c>app</c> and <c>version</c> non-empty texts of sane length, <c>events</c> a non-empty array
/// of objects, each with an integer <c>id</c> of at least 1 (once in the batch), an ISO-8601
/// <c>time</c> with its offset and no more than a day ahead of the server's clock, and texts for
/// <c>vendor</c>, <c>name</c> and <c>param</c>. Fields it does not know are passed over. The first
/// fault refuses the whole batch with 400, naming the field.
/// </summary>
internal static partial class IngestBatchParser
{
    public static EventBatch Parse(byte[] json, DateTimeOffset now)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw Bad($"the body is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the body must be one JSON object");
            string device = Name(root, "device");
            string app = Name(root, "app");
            string version = Name(root, "version");
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array) throw Bad("'events' must be an array");
            int count = list.GetArrayLength();
            if (count == 0) throw Bad("'events' is empty");
            if (count > IngestLimits.MaxEvents) throw new BatchRefusedException(StatusCodes.Status413PayloadTooLarge, $"'events' holds {count} events, more than {IngestLimits.MaxEvents}");
            var events = new List<DeviceEvent>(count);
            var ids = new HashSet<long>(count);
            DateTimeOffset latest = now + IngestLimits.MaxAhead;
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var e = Event(item, index);
                if (!ids.Add(e.Id)) throw Bad(string.Create(CultureInfo.InvariantCulture, $"events[{index}]: id {e.Id} is in the batch twice"));
                if (e.Time > latest) throw Bad(string.Create(CultureInfo.InvariantCulture, $"events[{index}]: time {e.Time:O} is more than {IngestLimits.MaxAhead.TotalHours:0} h ahead of the server's clock"));
                events.Add(e);
                index++;
            }
            return new EventBatch(device, app, version, events);
        }
    }

    private static DeviceEvent Event(JsonElement item, int index)
    {
        string at = string.Create(CultureInfo.InvariantCulture, $"events[{index}]");
        if (item.ValueKind != JsonValueKind.Object) throw Bad($"{at} must be an object");
        if (!item.TryGetProperty("id", out var idField) || idField.ValueKind != JsonValueKind.Number || !idField.TryGetInt64(out long id) || id < 1)
            throw Bad($"{at}.id must be a whole number of at least 1");
        if (!item.TryGetProperty("time", out var timeField) || timeField.ValueKind != JsonValueKind.String || !TryTime(timeField.GetString()!, out var time))
            throw Bad($"{at}.time must be an ISO-8601 time with its offset, such as 2026-12-25T10:44:59.864+00:00");
        return new DeviceEvent(id, time,
            Text(item, "vendor", at, IngestLimits.MaxEventNameLength),
            Text(item, "name", at, IngestLimits.MaxEventNameLength),
            Text(item, "param", at, IngestLimits.MaxParamLength));
    }

    private static string Name(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String) throw Bad($"'{field}' must be a text");
        string text = value.GetString()!;
        if (text.Trim().Length == 0) throw Bad($"'{field}' is empty");
        if (text.Length > IngestLimits.MaxNameLength) throw Bad($"'{field}' is longer than {IngestLimits.MaxNameLength} characters");
        if (text.Any(char.IsControl)) throw Bad($"'{field}' holds control characters");
        return text;
    }

    private static string Text(JsonElement item, string field, string at, int maxLength)
    {
        if (!item.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String) throw Bad($"{at}.{field} must be a text");
        string text = value.GetString()!;
        if (text.Length > maxLength) throw Bad($"{at}.{field} is longer than {maxLength} characters");
        return text;
    }

    private static bool TryTime(string text, out DateTimeOffset time)
    {
        time = default;
        return IsoTimeWithOffset().IsMatch(text)
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    // Date, time to the minute at least, and an offset ('Z' or ±hh:mm): a time without one names no instant.
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}(:\d{2}(\.\d{1,7})?)?(Z|[+-]\d{2}:\d{2})$", RegexOptions.CultureInvariant)]
    private static partial Regex IsoTimeWithOffset();

    private static BatchRefusedException Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);
}
