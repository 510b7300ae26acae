/*
 * Tests how OutboxReader cuts the analytics file, one JSON event per line, into batches for
 * upload. Tests build the text with Line and Session, write it with File and call Read with a
 * position; each batch's Next is the position for the following Read, and an empty batch means
 * nothing is left. A position holds the byte offset, the line count, the last id and the app
 * version, so another reader can carry on from it. Check replaces a position that no longer fits
 * the file with the start.
 */
using System.Text;
using OutsideWorld.NativeHost.Upload;
using Platform.Testing;

namespace OutsideWorld.Tests.NativeHost.Upload;

public sealed class OutboxReaderTests : IDisposable
{
    private readonly TempFolder _folder = new("outbox");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A null id leaves the key out altogether. Values are inserted without escaping, so they must
    /// not contain quotes or backslashes. The closing line feed matters: the reader leaves a last
    /// line without one for later.
    /// </summary>
    private static string Line(long? id, string name, string vendor = "umeng", string param = "reporter,unity") =>
        (id is null ? "{" : $"{{\"id\":{id},") + $"\"time\":\"2026-12-25T10:44:59.864+01:00\",\"vendor\":\"{vendor}\",\"name\":\"{name}\",\"param\":\"{param}\"}}\n";

    /// <summary>
    /// The version inside param is what the reader reports for the batch from this line on.
    /// </summary>
    private static string Session(long? id, string version) => Line(id, "session_start", "host", $"app,com.example|version,{version}|channel,desktop");

    /// <summary>
    /// Hides System.IO.File inside this class, hence the full name below. The encoding writes no
    /// byte order mark, which would shift every offset by three bytes. A second call in the same
    /// test would overwrite the first file.
    /// </summary>
    private string File(string text)
    {
        string path = _folder.File("analytics.jsonl");
        System.IO.File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>Reads every batch from the start until nothing new is left.</summary>
    private static List<OutboxBatch> ReadAll(OutboxReader reader)
    {
        var batches = new List<OutboxBatch>();
        var at = UploadPosition.Start;
        // Each round must start from the last batch's Next; reading from an unchanged position
        // would give the same batch again and never end.
        for (var batch = reader.Read(at); !batch.IsEmpty; batch = reader.Read(at))
        {
            batches.Add(batch);
            at = batch.Next;
        }
        return batches;
    }

    /// <summary>
    /// Puts batches into one comparable line, for instance "1.0: 1=session_start 2=a | 1.1:
    /// 3=session_start 4=b".
    /// </summary>
    private static string Shape(IEnumerable<OutboxBatch> batches) =>
        string.Join(" | ", batches.Select(b => b.Version + ": " + string.Join(' ', b.Events.Select(e => $"{e.Id}={e.Name}"))));

    /// <summary>The file, and the batches read from it: "version: id=name …" per batch.</summary>
    public static TheoryData<string, string, string> Files => new()
    {
        { "ids as written", Session(1, "1.0") + Line(2, "a") + Line(3, "b"), "1.0: 1=session_start 2=a 3=b" },
        { "lines without ids count as their line number", Line(null, "a") + Line(null, "b") + Session(3, "1.0") + Line(4, "c"), "unknown: 1=a 2=b | 1.0: 3=session_start 4=c" },
        { "a new version starts a batch", Session(1, "1.0") + Line(2, "a") + Session(3, "1.1") + Line(4, "b"), "1.0: 1=session_start 2=a | 1.1: 3=session_start 4=b" },
        { "the same version again goes on in one batch", Session(1, "1.0") + Line(2, "a") + Session(3, "1.0"), "1.0: 1=session_start 2=a 3=session_start" },
        { "a torn last line waits", Line(1, "a") + "{\"id\":2,\"time\":\"2026", "unknown: 1=a" },
        { "a last line without its line feed waits although it is whole JSON", Line(1, "a") + Line(2, "b").TrimEnd('\n'), "unknown: 1=a" },
        { "lines that are no event are passed over", Line(1, "a") + "not json\n" + "{\"id\":\"x\"}\n" + Line(4, "d"), "unknown: 1=a 4=d" },
        { "an empty file", "", "" },
    };

    /// <summary>
    /// The rows hold these rules: an event without an id takes its line number, the version is
    /// "unknown" until a session_start names one, and only a changed version opens a new batch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Batches_follow_the_file_whole_lines_only(string what, string text, string expected)
    {
        var reader = new OutboxReader(File(text));

        Assert.True(Shape(ReadAll(reader)) == expected, $"{what}: {Shape(ReadAll(reader))}");
    }

    [Fact]
    public void Lines_that_are_no_event_are_named_by_their_byte_ranges()
    {
        string good = Line(1, "a"), bad = "{\"broken\n";
        var reader = new OutboxReader(File(good + bad + Line(3, "c")));

        var batch = reader.Read(UploadPosition.Start);

        // End is exclusive and lies past the line feed: the nine characters of the bad line give
        // good.Length to good.Length + 9. String lengths serve as byte counts here because the
        // text is plain ASCII.
        Assert.Equal([(good.Length, good.Length + bad.Length - 1)], batch.Unreadable.Select(r => (r.Start, r.End - 1)));
        // The bad line is counted as well, which keeps the line numbers used as ids in step with
        // the file.
        Assert.Equal(3, batch.Next.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_batch_stops_at_its_event_or_byte_cap_and_the_next_goes_on_from_there(bool byCount)
    {
        // Ten lines of some 100 bytes: three a batch by count, or three a batch by size.
        string text = string.Concat(Enumerable.Range(1, 10).Select(i => Line(i, $"e{i}")));
        int threeLines = 3 * (Line(10, "e10").Length - 1);
        var reader = new OutboxReader(File(text)) { MaxEvents = byCount ? 3 : 500, MaxBytes = byCount ? 1_000_000 : threeLines };

        var read = ReadAll(reader);

        // Ten events at three a batch make 3, 3, 3 and 1, which is why the last batch is left out
        // of the size check below.
        Assert.Equal(4, read.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), read.SelectMany(b => b.Events).Select(e => e.Id));
        Assert.All(read.SkipLast(1), b => Assert.Equal(3, b.Events.Count));
    }

    [Fact]
    public void A_line_longer_than_a_batch_goes_alone_and_one_past_the_line_cap_is_set_aside()
    {
        // Over the batch cap of 1000 bytes but under the line cap of 200,000, so it is sent, in a
        // batch of its own. The next line is over both and ends up in Unreadable.
        string big = Line(2, "big", param: new string('p', 5000));
        string huge = Line(3, "huge", param: new string('h', 300_000));
        var reader = new OutboxReader(File(Line(1, "a") + big + huge + Line(4, "d"))) { MaxBytes = 1000, MaxLineBytes = 200_000 };

        var read = ReadAll(reader);

        Assert.Equal("unknown: 1=a | unknown: 2=big | unknown: 4=d", Shape(read));
        Assert.Single(read.SelectMany(b => b.Unreadable));
    }

    [Fact]
    public void Reading_goes_on_from_a_position_as_from_the_top()
    {
        string text = Line(null, "a") + Session(2, "2.0") + Line(3, "b") + Line(null, "d");
        var reader = new OutboxReader(File(text)) { MaxEvents = 2 };

        var first = reader.Read(UploadPosition.Start);
        // A new reader knows only what the position tells it. The last line has no id and must
        // still come out as 4, which needs the line count carried over from the first batch.
        var rest = new OutboxReader(reader.Path).Read(first.Next);

        // One event although two are allowed: the session with version 2.0 ends the batch early.
        Assert.Equal("unknown: 1=a", Shape([first]));
        Assert.Equal("2.0: 2=session_start 3=b 4=d", Shape([rest]));
        Assert.Equal(new UploadPosition(Encoding.UTF8.GetByteCount(text), 4, 4, "2.0"), rest.Next);
    }

    /// <summary>The position kept, and whether it still fits the file.</summary>
    public static TheoryData<string, long, bool> Positions => new()
    {
        { "the start", 0, true },
        { "after the first line", Encoding.UTF8.GetByteCount(Line(1, "a")), true },
        { "mid-line: the file was replaced", 10, false },
        { "past the end: the file was cut", 10_000, false },
    };

    /// <summary>
    /// An offset fits at the start of the file or right after a line feed. Offset 10 falls inside
    /// the first line and 10,000 lies past the end, so both go back to the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void A_kept_position_that_no_longer_fits_the_file_starts_over(string what, long offset, bool fits)
    {
        var reader = new OutboxReader(File(Line(1, "a") + Line(2, "b")));
        var kept = new UploadPosition(offset, 1, 1, "1.0");

        Assert.True((reader.Check(kept) == kept) == fits, what);
        if (!fits) Assert.Equal(UploadPosition.Start, reader.Check(kept));
    }

    [Fact]
    public void A_missing_file_is_nothing_to_send()
    {
        var reader = new OutboxReader(_folder.File("none.jsonl"));

        Assert.True(reader.Read(UploadPosition.Start).IsEmpty);
        // With no file, even a position kept from earlier goes back to the start.
        Assert.Equal(UploadPosition.Start, reader.Check(new UploadPosition(50, 1, 1, "1.0")));
    }
}
