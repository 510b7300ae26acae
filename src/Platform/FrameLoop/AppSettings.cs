using System.Globalization;
using System.Text.Json;
using Platform.Logging;
using Platform.SceneFiles;

namespace Platform.FrameLoop;

/// <summary>
/// The app's settings: a flat JSON object of texts, numbers and booleans shipped among the
/// streaming assets, with command-line overrides on top. Values are kept as text. With rules, they
/// are checked as they are read: an unknown key is a warning with a "did you mean", a malformed
/// value one error line naming the key, and the program goes on without that setting.
/// </summary>
public static class AppSettings
{
    public const string PackageName = "packageName";
    public const string Version = "version";

    /// <summary>Where an override says it came from in a warning or an error line.</summary>
    public const string CommandLineSource = "--setting";

    /// <param name="rules">The settings the program reads; null takes every key as it is, unchecked.</param>
    public static Dictionary<string, string> Load(string? path, IReadOnlyDictionary<string, string> overrides, ILog log, IReadOnlyList<AppSettingRule>? rules = null)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        ArgumentNullException.ThrowIfNull(log);
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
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
                    sources[p.Name] = Path.GetFileName(path);
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                log.Write(LogSeverity.Error, $"App settings {path} cannot be read ({e.Message}); using defaults");
                settings.Clear();
                sources.Clear();
            }
        }
        foreach (var (k, v) in overrides)
        {
            settings[k] = v;
            sources[k] = CommandLineSource;
        }
        if (rules is not null) Check(settings, sources, rules, log);
        return settings;
    }

    /// <summary>Takes out what the rules refuse, with one line each.</summary>
    private static void Check(Dictionary<string, string> settings, Dictionary<string, string> sources, IReadOnlyList<AppSettingRule> rules, ILog log)
    {
        var byKey = rules.ToDictionary(r => r.Key, StringComparer.Ordinal);
        foreach (string key in settings.Keys.Where(k => !byKey.ContainsKey(k)).ToList())
        {
            log.Write(LogSeverity.Warning, $"app setting '{key}' (from {sources[key]}) is not one the game reads{Suggest.DidYouMean(key, byKey.Keys)}; ignored");
            settings.Remove(key);
        }
        var malformed = rules.Where(r => settings.TryGetValue(r.Key, out var v) && v.Length > 0 && !r.IsValid(v)).ToList();
        foreach (var rule in malformed)
        {
            string value = settings[rule.Key];
            // What rests on this setting goes off with it, and the line says so.
            var dependents = rules.Where(r => r.Requires.Contains(rule.Key) && settings.TryGetValue(r.Key, out var v) && v.Length > 0).ToList();
            string consequence = dependents.Count == 0
                ? rule.WithoutIt
                : string.Join("; ", dependents.Select(d => $"and so is '{d.Key}': {d.WithoutIt}"));
            log.Write(LogSeverity.Error, $"app setting '{rule.Key}' (from {sources[rule.Key]}): '{value}' is not {rule.Expected}; ignored, {consequence}");
        }
        foreach (var rule in malformed)
        {
            settings.Remove(rule.Key);
            foreach (var dependent in rules.Where(r => r.Requires.Contains(rule.Key))) settings.Remove(dependent.Key);
        }
    }

    public static bool IsTrue(this IReadOnlyDictionary<string, string> settings, string key) =>
        settings.TryGetValue(key, out var v) && string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);

    public static string Get(this IReadOnlyDictionary<string, string> settings, string key, string fallback = "") =>
        settings.TryGetValue(key, out var v) ? v : fallback;

    public static int GetInt(this IReadOnlyDictionary<string, string> settings, string key, int fallback) =>
        settings.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : fallback;
}
