using System.Buffers;

namespace Insights.Files;

/// <summary>
/// Reads one device's <c>analytics.jsonl</c> into batches, streaming: a batch ends at
/// <see cref="BatchSize"/> events or where a session of another app or version starts.
/// </summary>
/// <remarks>
/// A line without "id" (written before devices numbered their events) has its 1-based line
/// number as id, the same rule the device's inbox follows when it goes on numbering, so ids
/// never collide. A last line without its '\n' that does not read is a write cut short by a
/// kill: it is ignored. Any other line that does not read is counted in <see cref="ReadIssues"/>
/// and skipped.
/// </remarks>
public sealed class AnalyticsFileReader(string device, int batchSize = AnalyticsFileReader.DefaultBatchSize)
{
    public const int DefaultBatchSize = 50_000;

    public string Device { get; } = device;

    public int BatchSize { get; } = batchSize > 0 ? batchSize : throw new ArgumentOutOfRangeException(nameof(batchSize));

    /// <param name="bytesRead">Told the bytes read so far after each batch.</param>
    public IEnumerable<EventBatch> Read(string path, ReadIssues issues, Action<long>? bytesRead = null)
    {
        ArgumentNullException.ThrowIfNull(issues);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
        long length = stream.Length;
        string app = SessionStart.Unknown, version = SessionStart.Unknown;
        var events = new List<DeviceEvent>(Math.Min(BatchSize, 4096));
        long lineNumber = 0, consumed = 0;

        foreach (var (line, terminated) in Lines(stream, length))
        {
            lineNumber++;
            consumed += line.Length + (terminated ? 1 : 0);
            var text = line.AsSpan().TrimEnd((byte)'\r');
            if (text.IsEmpty) continue;
            if (!AnalyticsLine.TryParse(text, out long? id, out var parsed, out string? why))
            {
                if (terminated) issues.Bad(path, lineNumber, why!);
                else issues.Torn();
                continue;
            }
            var e = id is null ? parsed! with { Id = lineNumber } : parsed!;
            if (SessionStart.Is(e))
            {
                string newApp = SessionStart.ParamValue(e.Param, "app") ?? SessionStart.Unknown;
                string newVersion = SessionStart.ParamValue(e.Param, "version") ?? SessionStart.Unknown;
                if ((newApp != app || newVersion != version) && events.Count > 0)
                {
                    bytesRead?.Invoke(consumed);
                    yield return new EventBatch(Device, app, version, events);
                    events = new List<DeviceEvent>(Math.Min(BatchSize, 4096));
                }
                (app, version) = (newApp, newVersion);
            }
            events.Add(e);
            if (events.Count >= BatchSize)
            {
                bytesRead?.Invoke(consumed);
                yield return new EventBatch(Device, app, version, events);
                events = new List<DeviceEvent>(Math.Min(BatchSize, 4096));
            }
        }
        bytesRead?.Invoke(consumed);
        if (events.Count > 0) yield return new EventBatch(Device, app, version, events);
    }

    // Lines as byte arrays, and whether each ended with '\n'. Reads no further than the length
    // the file had when opened, so a device still writing cannot make the reader chase it.
    private static IEnumerable<(byte[] Line, bool Terminated)> Lines(Stream stream, long length)
    {
        var pending = new ArrayBufferWriter<byte>(512);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long left = length;
            while (left > 0)
            {
                int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0) break;
                left -= read;
                int start = 0;
                while (true)
                {
                    int nl = Array.IndexOf(buffer, (byte)'\n', start, read - start);
                    if (nl < 0) break;
                    pending.Write(buffer.AsSpan(start, nl - start));
                    yield return (pending.WrittenSpan.ToArray(), true);
                    pending.ResetWrittenCount();
                    start = nl + 1;
                }
                pending.Write(buffer.AsSpan(start, read - start));
            }
            if (pending.WrittenCount > 0) yield return (pending.WrittenSpan.ToArray(), false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
