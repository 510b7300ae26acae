using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Logging;
using Platform.Native;
using Platform.Storage;

namespace OutsideWorld.NativeHost;

/// <summary>
/// The analytics service's inbox: one JSON object per line,
/// <c>{"id", "time", "vendor", "name", "param"}</c> (see <see cref="AnalyticsLine"/>), appended
/// to a file in the data folder. It is also the upload's outbox: the upload reads whole lines
/// from it and never changes it.
/// </summary>
/// <remarks>
/// A line is written whole with one append write, '\n' included, before <see cref="Append"/>
/// returns, so a killed process leaves every event but the one being written, and at most that
/// last line torn. Every append opens the file exclusively, and a last line without its '\n'
/// (left by a kill mid-write) is first cut off and kept in the <c>.torn</c> file beside it, so
/// the next line starts clean; a file still as long as this inbox's last append left it is not
/// read again for that. The file is closed between events: readers and a second game on
/// the same folder only wait out one write.
/// <para>
/// Ids count 1, 2, 3, … in file order. A line without one (written before lines had ids) counts
/// as its line number, so the next id is one past the larger of the last line's id and the
/// number of lines; the inbox works that out at its first append, and again whenever the file
/// is not as it left it.
/// </para>
/// <para>
/// The flush to disk, which protects the lines against a power cut and costs far more than the
/// write, runs on a pool thread right after each write (see <see cref="BackgroundDiskFlush"/>),
/// so the game's frame does not wait for the disk; <see cref="Flush"/> waits for it, as the
/// engine does when it ends. Where that is not possible (Windows) each append flushes before it
/// returns.
/// </para>
/// </remarks>
internal sealed class AnalyticsInbox
{
    /// <summary>Appended to the inbox's path for the file that keeps cut-off torn lines.</summary>
    public const string TornSuffix = ".torn";

    private const byte LineFeed = AnalyticsLine.LineFeed;

    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly BackgroundDiskFlush? _flush;
    // Under the lock, as every write is.
    private readonly AnalyticsLine.Formatter _formatter = new();
    private bool _failing;

    // The file's length after this inbox's last whole line; -1 when unknown.
    private long _lengthLeft = -1;

    // The id the next line gets; never below what the caller says is taken already.
    private long _nextId;

    /// <param name="path">The inbox file; null writes nothing.</param>
    /// <param name="log">Told about torn lines and failed writes.</param>
    /// <param name="firstId">The least id the next line may get (ids known to be used elsewhere, such as by an upload of an earlier file).</param>
    public AnalyticsInbox(string? path, ILog log, long firstId = 1)
    {
        ArgumentNullException.ThrowIfNull(log);
        FilePath = path is null ? null : Path.GetFullPath(path);
        _log = log;
        _nextId = Math.Max(1, firstId);
        if (FilePath is not null && BackgroundDiskFlush.IsSupported) _flush = new BackgroundDiskFlush(FilePath, log);
    }

    public string? FilePath { get; }

    /// <summary>Called after every line written, on the writing thread; must return at once.</summary>
    public Action? LineWritten { get; set; }

    /// <summary>Appends one event. A failure is one error line (per run of failures), never an exception.</summary>
    public void Append(AnalyticsEvent e)
    {
        if (FilePath is null) return;
        lock (_gate)
        {
            try
            {
                WriteLine(FilePath, e);
                _flush?.Request();
                if (_failing)
                {
                    _failing = false;
                    _log.Write(LogSeverity.Info, $"analytics file '{FilePath}' can be written again");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (!_failing)
                {
                    _failing = true;
                    _log.Write(LogSeverity.Error, $"analytics file '{FilePath}' cannot be written, events are lost until it can: {ex.Message}");
                }
                return;
            }
        }
        LineWritten?.Invoke();
    }

    /// <summary>Waits until every line appended so far is flushed to disk; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout) => _flush?.WaitUntilFlushed(timeout) ?? true;

    private void WriteLine(string path, AnalyticsEvent e)
    {
        // Until this line is written whole, the length is unknown.
        long left = _lengthLeft;
        _lengthLeft = -1;
        // A pipe or a device under the inbox's name would take the lines and block once full.
        if (left < 0 && RegularFile.KindOf(path) == FileKind.Special)
        {
            string aside = AsideFile.Move(path, "not-a-file");
            _log.Write(LogSeverity.Warning, $"analytics file '{path}' was not a regular file; moved it to '{aside}'");
        }
        using var stream = OpenInbox(path);
        // A file as long as this inbox left it ends in the line feed of its last line; any other
        // length means someone else wrote or cut it, and its last line is looked at.
        long length = stream.Length;
        if (length != left)
        {
            CutTornTail(stream, path, length);
            _nextId = Math.Max(_nextId, NextIdOf(stream));
        }
        var line = _formatter.Format(e, _nextId);
        long end = stream.Seek(0, SeekOrigin.End);
        try
        {
            stream.Write(line);
            if (_flush is null) stream.Flush(flushToDisk: true);
        }
        catch
        {
            // A short write (a full disk) must not leave half a line for the next one to join.
            TryTruncate(stream, end);
            throw;
        }
        _nextId++;
        _lengthLeft = end + line.Length;
    }

    // One past the larger of the last line's id and the number of lines; the file ends in a
    // line feed here (or is empty).
    private static long NextIdOf(FileStream stream)
    {
        long length = stream.Length;
        if (length == 0) return 1;
        long lines = 0;
        var chunk = new byte[64 * 1024];
        stream.Position = 0;
        int read;
        while ((read = stream.Read(chunk)) > 0) lines += chunk.AsSpan(0, read).Count(LineFeed);
        long start = StartOfLastLine(stream, length - 1);
        int size = (int)Math.Min(length - 1 - start, 1 << 20);
        var last = new byte[size];
        stream.Position = start;
        stream.ReadExactly(last);
        long lastId = AnalyticsLine.IdOf(last) ?? 0;
        return Math.Max(lastId, lines) + 1;
    }
    // The folder is made only when it is missing, not looked up again before every line.
    private static FileStream OpenInbox(string path)
    {
        try
        {
            return Open(path);
        }
        catch (DirectoryNotFoundException)
        {
            string? folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder)) throw;
            Directory.CreateDirectory(folder);
            return Open(path);
        }
    }

    // bufferSize 0: the line goes to the file in one write, not in buffer-sized pieces.
    private static FileStream Open(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    // A last line without its line feed is what a kill mid-write leaves; it is never a whole event.
    private void CutTornTail(FileStream stream, string path, long length)
    {
        if (length == 0 || ByteAt(stream, length - 1) == LineFeed) return;

        long cut = StartOfLastLine(stream, length);
        string aside = path + TornSuffix;
        string kept;
        try
        {
            CopyToAside(stream, cut, aside);
            kept = $"moved it to '{aside}'";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            kept = $"could not keep it in '{aside}' ({ex.Message}), dropped it";
        }
        stream.SetLength(cut);
        stream.Flush(flushToDisk: true);
        _log.Write(LogSeverity.Warning, $"analytics file '{path}' ended in a torn line of {length - cut} bytes; {kept}");
    }

    private static int ByteAt(FileStream stream, long offset)
    {
        stream.Position = offset;
        return stream.ReadByte();
    }

    // The offset just after the last line feed, 0 when there is none.
    private static long StartOfLastLine(FileStream stream, long length)
    {
        var chunk = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int size = (int)Math.Min(chunk.Length, end);
            long start = end - size;
            stream.Position = start;
            stream.ReadExactly(chunk, 0, size);
            int at = Array.LastIndexOf(chunk, LineFeed, size - 1, size);
            if (at >= 0) return start + at + 1;
            end = start;
        }
        return 0;
    }

    private static void CopyToAside(FileStream stream, long from, string aside)
    {
        using var target = new FileStream(aside, FileMode.Append, FileAccess.Write, FileShare.None);
        stream.Position = from;
        stream.CopyTo(target);
        target.WriteByte(LineFeed);
        target.Flush(flushToDisk: true);
    }

    private static void TryTruncate(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next append finds the torn tail and cuts it.
        }
    }
}
