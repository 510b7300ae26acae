namespace ConfigLint.Configs;

/// <summary>A pacing key of the global configuration: "advertparam_" + placement + "_" + suffix.</summary>
internal sealed record PacingKey(string Placement, string Suffix)
{
    private const string Lead = GlobalVocabulary.PacingPrefix + "_";

    /// <summary>The key in one of the three forms the pacing reads; null for any other key.</summary>
    public static PacingKey? Parse(string key)
    {
        if (!key.StartsWith(Lead, StringComparison.Ordinal)) return null;
        foreach (string suffix in GlobalVocabulary.PacingSuffixes)
        {
            string tail = "_" + suffix;
            if (key.Length > Lead.Length + tail.Length && key.EndsWith(tail, StringComparison.Ordinal))
            {
                return new PacingKey(key[Lead.Length..^tail.Length], suffix);
            }
        }
        return null;
    }

    public static string Format(string placement, string suffix) => $"{Lead}{placement}_{suffix}";
}
