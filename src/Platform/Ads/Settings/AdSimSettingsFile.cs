using Platform.Json;
using Platform.Logging;

namespace Platform.Ads.Settings;

/// <summary>Finds and reads <c>adsim.json</c> in the data folder; a broken file costs one error line and leaves the defaults.</summary>
public static class AdSimSettingsFile
{
    public const string FileName = "adsim.json";

    /// <param name="dataFolder">The data folder; null (nothing is written anywhere) gives the defaults.</param>
    public static AdSimSettings Load(string? dataFolder, ILog log)
    {
        if (dataFolder is null) return AdSimSettings.Defaults;
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return AdSimSettings.Defaults;
        try
        {
            var settings = AdSimSettings.Parse(File.ReadAllText(path));
            log.Write(LogSeverity.Info, $"Ad simulation settings read from {path}");
            return settings;
        }
        catch (Exception e) when (e is ConfigurationException or IOException or UnauthorizedAccessException)
        {
            log.Write(LogSeverity.Error, $"{path}: {e.Message}; the ad networks use their default simulation settings");
            return AdSimSettings.Defaults;
        }
    }
}
