using System.Globalization;
using System.Text.Json;
using Platform.Logging;

namespace Platform.FrameLoop;

/// <summary>
/// The app's settings: a flat JSON object of texts, numbers and booleans shipped among the
/// streaming assets, with command-line overrides on top. Values are kept as text.
/// </summary>
public static class AppSettings
{
    public const string PackageName = "packageName";
    public const string Version = "version";

    public static Dictionary<string, string> Load(string? path, IReadOnlyDictionary<string, string> overrides, ILog log)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is not null && File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    settings[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString()!,
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Null => "",
                        JsonValueKind.Number => p.Value.GetRawText(),
                        _ => throw new JsonException($"setting '{p.Name}' must be a text, number or boolean"),
                    };
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                log.Write(LogSeverity.Error, $"App settings {path} cannot be read ({e.Message}); using defaults");
                settings.Clear();
            }
        }
        foreach (var (k, v) in overrides) settings[k] = v;
        return settings;
    }

    public static bool IsTrue(this IReadOnlyDictionary<string, string> settings, string key) =>
        settings.TryGetValue(key, out var v) && string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);

    public static string Get(this IReadOnlyDictionary<string, string> settings, string key, string fallback = "") =>
        settings.TryGetValue(key, out var v) ? v : fallback;

    public static int GetInt(this IReadOnlyDictionary<string, string> settings, string key, int fallback) =>
        settings.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : fallback;
}
