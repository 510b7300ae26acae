namespace ConfigLint.Configs;

/// <summary>
/// What the rules look at: the global and the ad configuration, each absent when it was not
/// given or did not parse as a JSON object (that is already reported).
/// </summary>
internal sealed class LintSubject(ConfigFile? global, ConfigFile? ad)
{
    /// <summary>The global configuration when it is a JSON object.</summary>
    public ConfigFile? Global { get; } = global?.Root is null ? null : global;

    /// <summary>The ad configuration when it is a JSON object.</summary>
    public AdConfig? Ad { get; } = ad?.Root is null ? null : new AdConfig(ad);
}
