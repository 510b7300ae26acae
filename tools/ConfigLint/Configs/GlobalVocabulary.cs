namespace ConfigLint.Configs;

/// <summary>The keys of "gbcfg.json".</summary>
internal static class GlobalVocabulary
{
    public const string AppName = "appname";
    public const string AppDesc = "appdesc";
    public const string Channel = "channel";
    public const string Debug = "debug";
    public const string UseLocal = "uselocal";
    public const string BaseApplicationId = "base_application_id";

    /// <summary>Every key that begins with this is a pacing parameter.</summary>
    public const string PacingPrefix = "advertparam";

    /// <summary>The suffixes the pacing reads after "advertparam_" + placement + "_".</summary>
    public static readonly IReadOnlyList<string> PacingSuffixes = ["lowerlevel", "levelinterval", "levelcoolingtime"];

    /// <summary>Keys read as text.</summary>
    public static readonly IReadOnlyList<string> TextKeys = [AppName, AppDesc, Channel, BaseApplicationId];

    /// <summary>Keys read as booleans when present.</summary>
    public static readonly IReadOnlyList<string> FlagKeys = [Debug, UseLocal];
}
