/*
 * Parses one line of UTF-8 JSON in a single forward pass, without building a document tree.
 * TryParse collects the known properties in whatever order they come, then checks that the
 * required ones were present. Every refusal goes through Fail, which gives the reason that
 * AnalyticsFileReader records for a terminated line. A repeated property overwrites the earlier
 * value.
 */
using System.Globalization;
using System.Text.Json;

namespace Insights.Files;

/// <summary>
/// One line of a device's <c>analytics.jsonl</c>:
/// <c>{"id":7,"time":"2026-12-25T10:44:59.864+00:00","vendor":"umeng","name":"level3_enter","param":"reporter,unity"}</c>.
/// "id" is missing in lines written before devices numbered their events.
/// </summary>
internal static class AnalyticsLine
{
    /// <summary>Reads a line; false (and why) when it is not an event line.</summary>
    public static bool TryParse(ReadOnlySpan<byte> line, out long? id, out DeviceEvent? parsed, out string? error)
    {
        id = null;
        parsed = null;
        error = null;
        DateTimeOffset? time = null;
        string? vendor = null, name = null, param = null;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail("not a JSON object", out error);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (key)
                {
                    case "id":
                        // The token type is tested first because TryGetInt64 throws
                        // InvalidOperationException on a non-number, which the catch below does
                        // not cover. 7 passes; 0, 1.5 and a number beyond long are refused.
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out long n) || n < 1) return Fail("\"id\" is not a whole number of 1 or more", out error);
                        id = n;
                        break;
                    case "time":
                        // A time without an offset is read as local to the machine running this.
                        if (reader.TokenType != JsonTokenType.String
                            || !DateTimeOffset.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                        {
                            return Fail("\"time\" is not a date and time", out error);
                        }
                        time = t;
                        break;
                    case "vendor":
                        if (!TryText(ref reader, out vendor)) return Fail("\"vendor\" is not a text", out error);
                        break;
                    case "name":
                        if (!TryText(ref reader, out name)) return Fail("\"name\" is not a text", out error);
                        break;
                    case "param":
                        if (!TryText(ref reader, out param)) return Fail("\"param\" is not a text", out error);
                        break;
                    default:
                        // Steps over a whole nested object or array, so its inner names are not
                        // taken for the event's own.
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return Fail("not a JSON object", out error);
            if (reader.Read()) return Fail("more after the object", out error);
        }
        catch (JsonException)
        {
            return Fail("not JSON", out error);
        }
        if (time is null) return Fail("no \"time\"", out error);
        if (name is null) return Fail("no \"name\"", out error);
        // The 0 only fills the record: id stays null, which tells AnalyticsFileReader to put the
        // line number in its place.
        parsed = new DeviceEvent(id ?? 0, time.Value, vendor ?? "", name, param ?? "");
        return true;
    }

    /// <summary>
    /// JSON null is refused here, whereas a missing vendor or param becomes an empty text.
    /// </summary>
    private static bool TryText(ref Utf8JsonReader reader, out string? text)
    {
        text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return text is not null;
    }

    private static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }
}
