using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Native;

namespace OutsideWorld.NativeHost;

/// <summary>One event as it is read back from a line of the analytics file.</summary>
/// <param name="Id">The line's own id, or null for a line written before lines carried one.</param>
internal sealed record AnalyticsLineEvent(long? Id, DateTimeOffset Time, string Vendor, string Name, string Param);

/// <summary>
/// The analytics file's line: <c>{"id", "time", "vendor", "name", "param"}</c> and a '\n'. The
/// writer and the readers (the upload, the tools) share this one definition.
/// </summary>
internal static class AnalyticsLine
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";

    public const byte LineFeed = (byte)'\n';

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keeps '+' of the time offset and non-ASCII texts readable; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The event's line with its id, '\n' included.</summary>
    public static byte[] Format(AnalyticsEvent e, long id) => new Formatter().Format(e, id).ToArray();

    /// <summary>
    /// Formats lines into one buffer it keeps: an inbox appends an event at every ad callback and
    /// level step of play, and makes no garbage doing so. Not for two threads at once.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the writer writes into a managed buffer, flushed after every line: disposing it would only flush again")]
    internal sealed class Formatter
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(512);
        private readonly Utf8JsonWriter _writer;

        public Formatter() => _writer = new Utf8JsonWriter(_buffer, WriterOptions);

        /// <summary>The event's line with its id, '\n' included; valid until the next call.</summary>
        public ReadOnlySpan<byte> Format(AnalyticsEvent e, long id)
        {
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            Span<char> time = stackalloc char[40];
            if (!e.Time.TryFormat(time, out int timeLength, TimeFormat, CultureInfo.InvariantCulture)) throw new FormatException("the event's time does not fit its format");
            _writer.WriteStartObject();
            _writer.WriteNumber("id", id);
            _writer.WriteString("time", time[..timeLength]);
            _writer.WriteString("vendor", e.Vendor);
            _writer.WriteString("name", e.Name);
            _writer.WriteString("param", e.Param);
            _writer.WriteEndObject();
            _writer.Flush();
            _buffer.Write([LineFeed]);
            return _buffer.WrittenSpan;
        }
    }

    public static string FormatTime(DateTimeOffset time) => time.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads one line (without its '\n'). A missing or null text reads as empty; false when the
    /// line is not a JSON object with a time and texts, or its id is not a whole number of at least 1.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> line, out AnalyticsLineEvent? parsed)
    {
        parsed = null;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            long? id = null;
            DateTimeOffset? time = null;
            string vendor = "", name = "", param = "";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string property = reader.GetString()!;
                reader.Read();
                switch (property)
                {
                    case "id":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out long n) || n < 1) return false;
                        id = n;
                        break;
                    case "time":
                        if (reader.TokenType != JsonTokenType.String
                            || !DateTimeOffset.TryParseExact(reader.GetString(), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
                        time = t;
                        break;
                    case "vendor":
                        if (!TryText(ref reader, out vendor)) return false;
                        break;
                    case "name":
                        if (!TryText(ref reader, out name)) return false;
                        break;
                    case "param":
                        if (!TryText(ref reader, out param)) return false;
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || time is null) return false;
            // Anything after the object is not one event per line.
            if (reader.Read()) return false;
            parsed = new AnalyticsLineEvent(id, time.Value, vendor, name, param);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The id of a line whatever else it holds; null when it is no JSON object with a whole-number id of at least 1.</summary>
    public static long? IdOf(ReadOnlySpan<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line.ToArray());
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id)
                && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out long n) && n >= 1 ? n : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryText(ref Utf8JsonReader reader, out string text)
    {
        text = "";
        if (reader.TokenType == JsonTokenType.Null) return true;
        if (reader.TokenType != JsonTokenType.String) return false;
        text = reader.GetString()!;
        return true;
    }
}
