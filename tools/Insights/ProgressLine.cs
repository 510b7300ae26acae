using System.Diagnostics;
using System.Globalization;
using Insights.Files;

namespace Insights.Tool;

/// <summary>Where a reading has got to, as a line on the error stream at most every half second, and once at the end.</summary>
internal sealed class ProgressLine(TextWriter error) : IProgress<ReadProgress>
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(500);
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private ReadProgress _last;
    private bool _shown;

    public void Report(ReadProgress value)
    {
        _last = value;
        if (_shown && _since.Elapsed < Every) return;
        Write(value);
    }

    /// <summary>The last state, whenever it was last written.</summary>
    public void Done() => Write(_last);

    public static string Text(ReadProgress p)
    {
        double share = p.Bytes == 0 ? 1 : (double)p.BytesRead / p.Bytes;
        return string.Create(CultureInfo.InvariantCulture,
            $"read {p.FilesRead}/{p.Files} files, {p.EventsRead:N0} events, {Megabytes(p.BytesRead)} of {Megabytes(p.Bytes)} MB ({share * 100:0} %)");
    }

    private void Write(ReadProgress value)
    {
        error.WriteLine(Text(value));
        _shown = true;
        _since.Restart();
    }

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
