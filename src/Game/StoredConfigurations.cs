using Nubo;
using Platform.FrameLoop;
using Platform.Logging;

namespace BallGame;

/// <summary>
/// The configurations a configuration server sent, kept in the preference store and preferred
/// at the next launch over the shipped files. <c>--reset-config</c> removes them, and nothing
/// else (progress, score and the ad pacing's countdowns stay); the SDK's start says once which
/// ones it used.
/// </summary>
public static class StoredConfigurations
{
    /// <summary>The preference keys of the stored global and ad configurations.</summary>
    public static IReadOnlyList<string> Keys { get; } = [NUBOUtil.PREFERENCE_TAG_GBCONFIG, NUBOUtil.PREFERENCE_TAG_ADCONFIG];

    /// <summary>Removes the stored configurations before the SDK starts; returns the line that says what it did (also logged).</summary>
    public static string Reset(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var removed = Keys.Where(engine.Preferences.HasKey).ToList();
        foreach (string key in removed) engine.Preferences.DeleteKey(key);
        string where = engine.Preferences.FilePath ?? "memory";
        string line = removed.Count == 0
            ? $"--reset-config: no configuration was stored in {where}; the shipped gbcfg.json and adcfg.json are used"
            : $"--reset-config: removed the stored {string.Join(" and ", removed)} from {where}; the shipped gbcfg.json and adcfg.json are used, progress is kept";
        engine.Log.Write(LogSeverity.Info, line);
        return line;
    }

    /// <summary>Starts the SDK (<see cref="NUBOManager.init"/>); the call that starts it says which configurations it used.</summary>
    public static bool StartSdk()
    {
        bool started = NUBOManager.init();
        if (started && Engine.Current is { } engine) Report(engine);
        return started;
    }

    /// <summary>
    /// One line: the shipped or the stored copy of each configuration. A stored copy that differs
    /// from the shipped file is a warning, since edits to the shipped file do nothing then.
    /// </summary>
    public static void Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var global = NUBOManager.globalConfigSource;
        var ad = NUBOManager.adConfigSource;
        string line = $"Configurations in use: global {Describe(global, "gbcfg.json")}, ad {Describe(ad, "adcfg.json")}";
        var differs = new List<string>();
        if (global == NuboConfigSource.Stored && Differs(engine, NUBOUtil.PREFERENCE_TAG_GBCONFIG, "gbcfg.json")) differs.Add("gbcfg.json");
        if (ad == NuboConfigSource.Stored && Differs(engine, NUBOUtil.PREFERENCE_TAG_ADCONFIG, "adcfg.json")) differs.Add("adcfg.json");
        if (differs.Count == 0)
        {
            engine.Log.Write(LogSeverity.Info, line);
            return;
        }
        engine.Log.Write(LogSeverity.Warning, $"{line}; the stored copy differs from the shipped {string.Join(" and ", differs)}, so edits to the shipped file do not apply "
            + $"with this data folder ({engine.DataFolder}): --reset-config removes the stored copies and keeps progress");
    }

    private static string Describe(NuboConfigSource source, string file) => source switch
    {
        NuboConfigSource.Stored => $"{file} stored from the configuration server",
        NuboConfigSource.Shipped => $"{file} shipped",
        _ => $"{file} none found",
    };

    private static bool Differs(Engine engine, string key, string file) =>
        !string.Equals(NUBOUtil.getPreferenceString(key), engine.StreamingAssets.ReadText(file), StringComparison.Ordinal);
}
