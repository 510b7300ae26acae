using System.Security.Cryptography;
using System.Text;
using Platform.Logging;
using Platform.Storage;

namespace Platform.Device;

/// <summary>
/// Who is playing where: a random device id kept across launches, the app's identity,
/// the platform and the system language.
/// </summary>
public sealed class DeviceIdentity
{
    /// <summary>Name of the file in the data folder that keeps the id.</summary>
    public const string DeviceIdFileName = "device-id";

    private const int IdLength = 32;

    /// <param name="dataFolder">Where the id is kept; null gives a fresh id for this instance only.</param>
    /// <param name="app">The game's package name and version.</param>
    /// <param name="language">The system language to report.</param>
    /// <param name="platformName">"Desktop" reports the operating system ("Linux", "Windows", "macOS"); any other name is reported as given.</param>
    /// <param name="log">Told when the id cannot be kept; the id still works for this launch.</param>
    public DeviceIdentity(string? dataFolder, AppIdentity app, SystemLanguage language, string platformName = "Desktop", ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(platformName);
        PackageName = app.PackageName;
        Version = app.Version;
        Language = language;
        PlatformName = platformName == "Desktop" ? OperatingSystemName() : platformName;
        DeviceId = dataFolder is null ? NewId() : LoadOrCreate(Path.Combine(Path.GetFullPath(dataFolder), DeviceIdFileName), log ?? new NullLog());
    }

    /// <summary>32 lower-case hex digits, the same at every launch with the same data folder.</summary>
    public string DeviceId { get; }

    public string PackageName { get; }

    public string Version { get; }

    public string PlatformName { get; }

    public SystemLanguage Language { get; }

    private static string LoadOrCreate(string path, ILog log)
    {
        AtomicFile.RemoveOrphanedTemps(path);
        bool exists = true;
        switch (ReadKept(path, log))
        {
            case { Id: { } kept }:
                return kept;
            case { Missing: true }:
                exists = false;
                break;
        }
        string id = NewId();
        try
        {
            if (exists)
            {
                AtomicFile.Write(path, Encoding.ASCII.GetBytes(id));
                return id;
            }
            // Made once: a second game launching on the same folder at the same moment keeps the
            // id the first one made, rather than each writing its own over the other's.
            if (AtomicFile.TryCreate(path, Encoding.ASCII.GetBytes(id))) return id;
            if (ReadKept(path, log) is { Id: { } theirs }) return theirs;
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception ex)
        {
            // Any file-system failure only costs the id's persistence, never the launch.
            log.Write(LogSeverity.Error, $"device id cannot be kept in '{path}' ({ex.Message}); it will change at the next launch");
        }
        return id;
    }

    // The largest device id file read: an id is 32 characters and a line end.
    private const int MaxFileBytes = 256;

    private readonly record struct Kept(string? Id, bool Missing);

    private static Kept ReadKept(string path, ILog log)
    {
        try
        {
            string kept = Encoding.UTF8.GetString(RegularFile.ReadAll(path, MaxFileBytes)).Trim();
            if (IsId(kept)) return new Kept(kept.ToLowerInvariant(), false);
            log.Write(LogSeverity.Warning, $"device id file '{path}' holds no valid id; making a new one");
        }
        catch (FileNotFoundException)
        {
            return new Kept(null, true);
        }
        catch (NotARegularFileException ex)
        {
            // Renaming never opens it: a pipe here would otherwise hang every launch.
            try
            {
                string aside = AsideFile.Move(path, "not-a-file");
                log.Write(LogSeverity.Warning, $"device id file '{path}' {ex.Message}; moved it to '{aside}' and making a new id");
                return new Kept(null, true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                log.Write(LogSeverity.Warning, $"device id file '{path}' {ex.Message} and cannot be moved aside ({move.Message}); making a new id for this launch");
            }
        }
        catch (FileTooLargeException ex)
        {
            log.Write(LogSeverity.Warning, $"device id file '{path}' holds no valid id ({ex.Message}); making a new one");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write(LogSeverity.Warning, $"device id file '{path}' cannot be read ({ex.Message}); making a new one");
        }
        return new Kept(null, false);
    }

    private static string NewId() => RandomNumberGenerator.GetHexString(IdLength, lowercase: true);

    private static bool IsId(string text) => text.Length == IdLength && text.All(char.IsAsciiHexDigit);

    private static string OperatingSystemName() =>
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : "Desktop";
}
