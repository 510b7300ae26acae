using System.Text;

namespace ConfigLint.Json;

/// <summary>
/// The UTF-8 bytes of one file with its line starts, so that a byte offset from the JSON reader
/// can be turned into the line and column an editor shows.
/// </summary>
internal sealed class SourceText
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly int[] _lineStarts;

    private SourceText(byte[] bytes)
    {
        Bytes = bytes;
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
        {
            // Only LF ends a line: the JSON reader counts lines the same way, and the CR of a
            // CRLF pair then sits harmlessly at the end of the line before.
            if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        }
        _lineStarts = [.. starts];
    }

    /// <summary>The file's bytes without a leading byte order mark.</summary>
    public byte[] Bytes { get; }

    public static SourceText FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The SDK reads shipped files as text, which drops a byte order mark; so do we, and
        // columns on the first line then match what an editor shows.
        return bytes.AsSpan().StartsWith(Utf8Bom) ? new SourceText(bytes[Utf8Bom.Length..]) : new SourceText(bytes);
    }

    public static SourceText FromString(string text) => new(Encoding.UTF8.GetBytes(text));

    /// <summary>Line and column of a byte offset; the column counts UTF-16 code units, as editors do.</summary>
    public SourcePosition PositionAt(long offset)
    {
        int clamped = (int)Math.Clamp(offset, 0, Bytes.Length);
        int line = Array.BinarySearch(_lineStarts, clamped);
        if (line < 0) line = ~line - 1;
        return new SourcePosition(line + 1, ColumnOf(line, clamped));
    }

    /// <summary>Position of a 0-based line number and byte position within that line, as the JSON reader reports errors.</summary>
    public SourcePosition PositionAt(long lineIndex, long bytePositionInLine)
    {
        if (lineIndex < 0 || lineIndex >= _lineStarts.Length) return PositionAt(Bytes.Length);
        return PositionAt(_lineStarts[lineIndex] + bytePositionInLine);
    }

    // Where the last column was counted: the reader asks for positions in file order, so the
    // next count starts there rather than at the start of the line. A minified file is one line,
    // and counting from its start every time made reading it quadratic.
    private int _countedLine = -1;
    private int _countedOffset;
    private int _countedColumn;

    /// <summary>Bytes the column counts have walked so far (for the check that reading stays linear).</summary>
    internal long BytesCounted { get; private set; }

    private int ColumnOf(int line, int offset)
    {
        int from = _lineStarts[line];
        int column = 1;
        if (line == _countedLine && offset >= _countedOffset)
        {
            from = _countedOffset;
            column = _countedColumn;
        }
        for (int i = from; i < offset; i++)
        {
            byte b = Bytes[i];
            if ((b & 0xC0) == 0x80) continue; // a continuation byte belongs to the character before
            column += b >= 0xF0 ? 2 : 1;      // characters beyond the BMP take two UTF-16 units
        }
        BytesCounted += offset - from;
        (_countedLine, _countedOffset, _countedColumn) = (line, offset, column);
        return column;
    }
}
