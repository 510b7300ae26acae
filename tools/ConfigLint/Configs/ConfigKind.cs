namespace ConfigLint.Configs;

/// <summary>Which of the SDK's two configuration files a file is.</summary>
internal enum ConfigKind
{
    /// <summary>"gbcfg.json": app name, channel, flags and ad pacing.</summary>
    Global,

    /// <summary>"adcfg.json": ad networks and ad positions.</summary>
    Ad,
}
