using System.Text.Json;
using Platform.Logging;
using Platform.Storage;

namespace OutsideWorld.NativeHost.Upload;

/// <summary>
/// How far the server has confirmed the analytics file: the byte offset just past the last
/// confirmed line, how many lines lie before it, the last id there and the app version in effect
/// at that point (a reader starting there needs all three to carry on as one from the top would).
/// </summary>
internal sealed record UploadPosition(long Offset, long Lines, long LastId, string Version)
{
    /// <summary>The version of events before any session start.</summary>
    public const string UnknownVersion = "unknown";

    public static UploadPosition Start { get; } = new(0, 0, 0, UnknownVersion);
}

/// <summary>
/// The upload position's own small file in the data folder, replaced atomically, so a kill at any
/// moment leaves the old position or the new one: at worst a confirmed batch is sent again, and
/// the server keeps each event once.
/// </summary>
internal sealed class UploadPositionFile(string path, ILog log)
{
    public string FilePath { get; } = path;

    /// <summary>The kept position; the start when there is none or it cannot be read (sending again is safe, losing is not).</summary>
    public UploadPosition Load()
    {
        AtomicFile.RemoveOrphanedTemps(FilePath);
        try
        {
            if (!File.Exists(FilePath)) return UploadPosition.Start;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var root = doc.RootElement;
            var position = new UploadPosition(
                root.GetProperty("offset").GetInt64(),
                root.GetProperty("lines").GetInt64(),
                root.GetProperty("lastId").GetInt64(),
                root.GetProperty("version").GetString() ?? UploadPosition.UnknownVersion);
            if (position.Offset < 0 || position.Lines < 0 || position.LastId < 0 || position.Version.Length == 0)
                throw new FormatException("negative or empty fields");
            return position;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Write(LogSeverity.Warning, $"analytics upload position '{FilePath}' cannot be read ({ex.Message}); uploading the analytics file from its start (the server keeps each event once)");
            return UploadPosition.Start;
        }
    }

    /// <exception cref="IOException">and the other file-system exceptions, with the old position kept.</exception>
    public void Save(UploadPosition position)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("offset", position.Offset);
            writer.WriteNumber("lines", position.Lines);
            writer.WriteNumber("lastId", position.LastId);
            writer.WriteString("version", position.Version);
            writer.WriteEndObject();
        }
        AtomicFile.Write(FilePath, buffer.ToArray());
    }
}
