using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ConfigServer;

/// <summary>
/// Puts text from a request into a log line or a reply so that it stays one line and reads
/// unambiguously: plain values as they are, anything else quoted with its control characters escaped.
/// </summary>
public static class LogText
{
    private const int MaxShown = 160;

    // Escapes quotes, backslashes and control characters; leaves other text (Chinese too) readable.
    private static readonly JsonSerializerOptions Quoting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The value as is when it is plain printable ASCII without blanks, quotes or '='; otherwise quoted.</summary>
    public static string Value(string? value)
    {
        if (value is null) return "-";
        string shown = Truncate(value);
        return shown.Length > 0 && shown.All(c => c > ' ' && c < '\u007f' && c is not '"' and not '=') ? shown : Quote(shown);
    }

    /// <summary>Always quoted, with JSON escapes.</summary>
    public static string Quote(string value) => EscapeDirection(JsonSerializer.Serialize(Truncate(value), Quoting));

    /// <summary>At most a readable length, with control characters escaped, for texts inside a message.</summary>
    public static string Clip(string value)
    {
        string clipped = Truncate(value);
        if (!clipped.Any(c => char.IsControl(c) || IsDirectionControl(c))) return clipped;
        var text = new StringBuilder(clipped.Length + 8);
        foreach (char c in clipped) text.Append(char.IsControl(c) || IsDirectionControl(c) ? $"\\u{(int)c:x4}" : c);
        return text.ToString();
    }

    /// <summary>
    /// The marks, embeddings, overrides and isolates that change the order text is shown in: one in a
    /// log line can make it read as something else (U+202E shows what follows right to left).
    /// </summary>
    public static bool IsDirectionControl(char c) => c is '\u061c' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    private static string EscapeDirection(string quoted)
    {
        if (!quoted.Any(IsDirectionControl)) return quoted;
        var text = new StringBuilder(quoted.Length + 8);
        foreach (char c in quoted) text.Append(IsDirectionControl(c) ? $"\\u{(int)c:x4}" : c);
        return text.ToString();
    }

    private static string Truncate(string value) => value.Length <= MaxShown ? value : value[..MaxShown] + "…";
}
