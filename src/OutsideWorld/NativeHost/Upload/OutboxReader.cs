using Microsoft.Win32.SafeHandles;

namespace OutsideWorld.NativeHost.Upload;

/// <summary>One event of a batch, with the id it goes by on the server.</summary>
internal sealed record OutboxEvent(long Id, DateTimeOffset Time, string Vendor, string Name, string Param);

/// <summary>
/// The next events to send: all of one app version, in file order, the position just past them,
/// and the byte ranges of lines among them that are no event (kept aside, never sent).
/// </summary>
internal sealed record OutboxBatch(string Version, IReadOnlyList<OutboxEvent> Events, UploadPosition From, UploadPosition Next, IReadOnlyList<(long Start, long End)> Unreadable)
{
    /// <summary>True when the file holds nothing past <see cref="From"/> yet.</summary>
    public bool IsEmpty => Next.Offset == From.Offset;
}

/// <summary>
/// Reads the analytics file from an upload position, whole lines only: a last line without its
/// '\n' is still being written (or was torn by a kill) and is left for later. It never writes to
/// the file and never locks it, so the game's appends go on beside it.
/// </summary>
internal sealed class OutboxReader(string path)
{
    /// <summary>The host's own event at every start, carrying the app and version of what follows.</summary>
    public const string SessionVendor = "host";

    public const string SessionStartName = "session_start";

    /// <summary>The analytics file read.</summary>
    public string Path { get; } = path;

    /// <summary>A batch holds at most this many events.</summary>
    public int MaxEvents { get; init; } = 500;

    /// <summary>A batch holds at most this many bytes of lines (one longer line goes alone).</summary>
    public int MaxBytes { get; init; } = 256 * 1024;

    /// <summary>A line longer than this is no event the game wrote; it is set aside unread.</summary>
    public int MaxLineBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// The position itself when it still fits the file (within it, just after a line feed);
    /// otherwise the file was replaced or cut, and reading starts over from its top.
    /// </summary>
    public UploadPosition Check(UploadPosition position)
    {
        if (position.Offset == 0) return position;
        using SafeFileHandle? handle = UnlockedFile.OpenRead(Path);
        if (handle is null) return UploadPosition.Start;
        long length = RandomAccess.GetLength(handle);
        if (position.Offset > length) return UploadPosition.Start;
        Span<byte> before = stackalloc byte[1];
        return RandomAccess.Read(handle, before, position.Offset - 1) == 1 && before[0] == AnalyticsLine.LineFeed
            ? position
            : UploadPosition.Start;
    }

    /// <exception cref="IOException">the file cannot be read now.</exception>
    public OutboxBatch Read(UploadPosition from)
    {
        var events = new List<OutboxEvent>();
        var unreadable = new List<(long, long)>();
        var at = from;
        string? batchVersion = null;
        long bytes = 0;
        using SafeFileHandle? handle = UnlockedFile.OpenRead(Path);
        if (handle is null) return new OutboxBatch(from.Version, events, from, from, unreadable);
        var file = new LineWindow(handle, RandomAccess.GetLength(handle), MaxLineBytes);
        while (events.Count < MaxEvents && file.TryNext(at.Offset, out long end, out bool overlong))
        {
            long lineNumber = at.Lines + 1;
            if (overlong || file.Line.Length > MaxLineBytes || !AnalyticsLine.TryParse(file.Line, out var line))
            {
                unreadable.Add((at.Offset, end + 1));
                at = at with { Offset = end + 1, Lines = lineNumber };
                continue;
            }
            string version = VersionAfter(line!, at.Version);
            // A batch is of one version: a session of another starts the next one.
            if (batchVersion is not null && version != batchVersion) break;
            if (bytes > 0 && bytes + file.Line.Length > MaxBytes) break;
            batchVersion = version;
            long id = line!.Id ?? lineNumber;
            events.Add(new OutboxEvent(id, line.Time, line.Vendor, line.Name, line.Param));
            bytes += file.Line.Length;
            at = new UploadPosition(end + 1, lineNumber, id, version);
        }
        return new OutboxBatch(batchVersion ?? at.Version, events, from, at, unreadable);
    }

    /// <summary>The version a session start names, else the one in effect before the line.</summary>
    internal static string VersionAfter(AnalyticsLineEvent line, string current)
    {
        if (line.Vendor != SessionVendor || line.Name != SessionStartName) return current;
        foreach (string pair in line.Param.Split('|'))
        {
            int comma = pair.IndexOf(',', StringComparison.Ordinal);
            if (comma > 0 && pair.AsSpan(0, comma).SequenceEqual("version") && comma < pair.Length - 1) return pair[(comma + 1)..];
        }
        return current;
    }

    /// <summary>Whole lines of a file read through a window that grows to the longest line allowed.</summary>
    private sealed class LineWindow(SafeFileHandle handle, long length, int maxLine)
    {
        private byte[] _buffer = new byte[64 * 1024];
        private long _start;
        private int _count;
        private int _lineAt;
        private int _lineLength;

        /// <summary>The line found by the last <see cref="TryNext"/>, without its line feed (empty when overlong).</summary>
        public ReadOnlySpan<byte> Line => _buffer.AsSpan(_lineAt, _lineLength);

        /// <summary>Finds the line starting at <paramref name="offset"/>; false when no whole line starts there yet.</summary>
        public bool TryNext(long offset, out long end, out bool overlong)
        {
            overlong = false;
            end = -1;
            if (offset < _start || offset > _start + _count) Load(offset, keep: 0);
            while (true)
            {
                int from = (int)(offset - _start);
                int at = Array.IndexOf(_buffer, AnalyticsLine.LineFeed, from, _count - from);
                if (at >= 0)
                {
                    (_lineAt, _lineLength, end) = (from, at - from, _start + at);
                    return true;
                }
                if (_start + _count >= length) return false;
                int pending = _count - from;
                if (pending > maxLine) return SkipOverlong(_start + _count, out end, out overlong);
                // Room for more after the pending bytes: the window moves to them, growing when they fill it.
                if (pending * 2 > _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                Load(offset, keep: pending);
            }
        }

        // Moves the window to offset, keeping the keep bytes already read from there, and fills it.
        private void Load(long offset, int keep)
        {
            if (keep > 0) Array.Copy(_buffer, (int)(offset - _start), _buffer, 0, keep);
            _start = offset;
            _count = keep;
            while (_count < _buffer.Length && _start + _count < length)
            {
                int read = RandomAccess.Read(handle, _buffer.AsSpan(_count), _start + _count);
                if (read <= 0) break;
                _count += read;
            }
        }

        // A line past the cap: only its end is looked for, and it is set aside whole.
        private bool SkipOverlong(long from, out long end, out bool overlong)
        {
            overlong = true;
            end = -1;
            _lineLength = 0;
            var chunk = new byte[64 * 1024];
            for (long at = from; at < length;)
            {
                int read = RandomAccess.Read(handle, chunk, at);
                if (read <= 0) return false;
                int lf = Array.IndexOf(chunk, AnalyticsLine.LineFeed, 0, read);
                if (lf >= 0)
                {
                    end = at + lf;
                    _start = end + 1;
                    _count = 0;
                    return true;
                }
                at += read;
            }
            return false;
        }
    }
}
