using ConfigLint.Json;

namespace ConfigLint.Configs;

/// <summary>One configuration file: the name findings print, and its JSON object when it parsed as one.</summary>
internal sealed class ConfigFile(string displayName, ConfigKind kind, JsonSourceObject? root)
{
    public string DisplayName { get; } = displayName;

    public ConfigKind Kind { get; } = kind;

    /// <summary>The top-level object; null when the file is not valid JSON or not an object.</summary>
    public JsonSourceObject? Root { get; } = root;

    /// <summary>What the SDK does when it meets a malformed value in this file, for messages.</summary>
    public string RefusalConsequence => Kind == ConfigKind.Global
        ? "the SDK refuses the whole global configuration"
        : "the ad manager raises a configuration error and stops applying the file here";
}
