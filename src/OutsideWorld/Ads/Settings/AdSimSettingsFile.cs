using Platform.Json;
using Platform.Logging;
using Platform.Storage;

namespace OutsideWorld.Ads.Settings;

/// <summary>
/// Finds and reads <c>adsim.json</c>: the data folder's (a developer's own settings) first, else
/// the one shipped among the app's streaming assets (its networks' dashboards: which Unity Ads
/// placements exist, say); a broken file costs one error line and leaves the defaults.
/// </summary>
public static class AdSimSettingsFile
{
    public const string FileName = "adsim.json";

    // Far more than any settings file; a device or a pipe under the name is refused before it is read.
    private const long MaxFileBytes = 1024 * 1024;

    /// <param name="dataFolder">The data folder; null (nothing is written anywhere) skips it.</param>
    /// <param name="shippedPath">The app's shipped settings file, used when the data folder has none.</param>
    public static AdSimSettings Load(string? dataFolder, ILog log, string? shippedPath = null)
    {
        string? path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        if (path is null || !File.Exists(path)) path = shippedPath is not null && File.Exists(shippedPath) ? shippedPath : null;
        if (path is null) return AdSimSettings.Defaults;
        try
        {
            var settings = AdSimSettings.Parse(System.Text.Encoding.UTF8.GetString(RegularFile.ReadAll(path, MaxFileBytes)).TrimStart('\uFEFF'));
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
