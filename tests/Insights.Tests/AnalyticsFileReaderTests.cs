/*
 * Checks how analytics.jsonl files become event batches: which lines count as events, how they are
 * numbered, where a batch ends and which device a file belongs to. The single-file tests go
 * through Read, which writes a text to a temporary file and returns the batches together with the
 * issues met on the way. The folder tests use AnalyticsFolder, which finds the files, names their
 * devices and reports progress while reading. Well-formed input mostly comes from DeviceFile; the
 * cases about broken lines edit the Good line instead.
 */
using Insights.Files;

namespace Insights.Tests;

public sealed class AnalyticsFileReaderTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A valid line with id 1. The cases below alter it by text replacement, so a change to its
    /// spelling can turn a Replace into a no-op and leave its row testing an unaltered line.
    /// </summary>
    private const string Good = """{"id":1,"time":"2026-12-24T09:00:00.000+00:00","vendor":"umeng","name":"a","param":"reporter,unity"}""";

    private static (List<EventBatch> Batches, ReadIssues Issues) Read(string text, int batchSize = 1000)
    {
        using var folder = new TempFolder();
        string path = folder.File("analytics.jsonl");
        File.WriteAllText(path, text);
        var issues = new ReadIssues();
        // ToList finishes the read while the temporary file still exists, and so fills the issues
        // before a test looks at them.
        var batches = new AnalyticsFileReader("dev", batchSize).Read(path, issues).ToList();
        return (batches, issues);
    }

    private static long[] Ids(List<EventBatch> batches) => [.. batches.SelectMany(b => b.Events).Select(e => e.Id)];

    /// <summary>
    /// Bad lines are complete but not events; a torn line is an unfinished last one. Good[..40]
    /// stops inside the time value, which gives one event and one torn line. The row expecting
    /// three bad lines holds an array, an object without fields, and a valid event with a second
    /// object behind it.
    /// </summary>
    public static TheoryData<string, long[], int, int> Files => new()
    {
        // file text                                                            ids read       bad torn
        { Good + "\n",                                                           [1],           0,  0 },
        // Lines written before events were numbered take their line numbers; new ones go on from there.
        { Good.Replace("\"id\":1,", "") + "\n" + Good.Replace("\"id\":1,", "") + "\n" + Good.Replace("\"id\":1", "\"id\":3") + "\n",
                                                                                 [1, 2, 3],     0,  0 },
        // A kill mid-write leaves the last line short and unterminated: not an error.
        { Good + "\n" + Good[..40],                                              [1],           0,  1 },
        // A whole last line without its '\n' is an event all the same.
        { Good + "\n" + Good.Replace("\"id\":1", "\"id\":2"),                    [1, 2],        0,  0 },
        // Lines that are not events are counted and skipped; the ones after them still count.
        { "not json\n" + Good.Replace("\"id\":1", "\"id\":2") + "\n",            [2],           1,  0 },
        { Good.Replace("\"id\":1", "\"id\":\"1\"") + "\n",                       [],            1,  0 },
        { Good.Replace("\"id\":1", "\"id\":0") + "\n",                           [],            1,  0 },
        { Good.Replace("\"2026-12-24T09:00:00.000+00:00\"", "12") + "\n",        [],            1,  0 },
        { Good.Replace("\"name\":\"a\"", "\"name\":7") + "\n",                   [],            1,  0 },
        { Good.Replace(",\"name\":\"a\"", "") + "\n",                            [],            1,  0 },
        { "[1,2]\n{}\n" + Good + " {}\n",                                        [],            3,  0 },
        // Blank lines and Windows line ends are no trouble.
        { "\n" + Good + "\r\n\n",                                                [1],           0,  0 },
        { "",                                                                    [],            0,  0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Read_TakesEveryEventLine_AndCountsTheRest(string text, long[] ids, int bad, int torn)
    {
        var (batches, issues) = Read(text);
        Assert.Equal(ids, Ids(batches));
        Assert.Equal(bad, issues.BadLines);
        Assert.Equal(torn, issues.TornLines);
    }

    [Fact]
    public void ABadLine_IsNamedByFileAndLine()
    {
        var (_, issues) = Read(Good + "\n{\"id\":2,\"time\":\"yesterday\",\"name\":\"a\"}\n");
        var example = Assert.Single(issues.Examples);
        Assert.EndsWith("analytics.jsonl:2: \"time\" is not a date and time", example, StringComparison.Ordinal);
    }

    [Fact]
    public void EventsBelongToTheVersionOfTheLastSessionStart_AndABatchEndsWhereAnotherVersionStarts()
    {
        // This gives seven lines: "early" is 1, the two 1.0 sessions with "a" and "b" are 2 to 5,
        // the 1.1 session with "c" is 6 and 7. A session start already belongs to the version it
        // announces, and a repeated one of the same app and version does not split the batch.
        var file = new DeviceFile(T0).Event("early").Session("1.0").Event("a").Session("1.0").Event("b").Session("1.1", app: "com.example.other").Event("c");
        var (batches, _) = Read(file.Text);
        Assert.Equal(
            [("unknown", "unknown", 1), ("com.example.cube", "1.0", 4), ("com.example.other", "1.1", 2)],
            batches.Select(b => (b.App, b.Version, b.Events.Count)));
        Assert.Equal([1L, 2, 3, 4, 5, 6, 7], Ids(batches));
        Assert.All(batches, b => Assert.Equal("dev", b.Device));
    }

    [Fact]
    public void ALongFile_ComesInBatchesOfTheSizeAsked()
    {
        var file = new DeviceFile(T0);
        for (int i = 0; i < 25; i++) file.Event("e" + i);
        var (batches, _) = Read(file.Text, batchSize: 10);
        // 25 events at 10 a batch leave a last batch of 5, which must be handed over although it
        // is not full.
        Assert.Equal([10, 10, 5], batches.Select(b => b.Events.Count));
        Assert.Equal(Enumerable.Range(1, 25).Select(i => (long)i), Ids(batches));
    }

    [Fact]
    public void AFilesDevice_IsItsDeviceIdFile_OrElseItsFolder()
    {
        using var folder = new TempFolder();
        new DeviceFile(T0).Event("a").WriteTo(folder.File("phones/alice/analytics.jsonl"));
        File.WriteAllText(folder.File("phones/alice/device-id"), "4f1c-alice\n");
        new DeviceFile(T0).Event("a").Event("b").WriteTo(folder.File("phones/bob/analytics.jsonl"));
        new DeviceFile(T0).Event("a").WriteTo(folder.File("analytics.jsonl"));

        var found = AnalyticsFolder.Find(folder.Path);
        Assert.Equal(3, found.Files.Count);
        // A file in the searched folder itself takes that folder's name, alice's takes the
        // device-id text without its line break, and bob's, having no such file, takes its path
        // relative to the searched folder.
        Assert.Equal(
            [Path.GetFileName(folder.Path), "4f1c-alice", "phones/bob"],
            found.Files.Select(found.DeviceOf));

        var progress = new List<ReadProgress>();
        var batches = found.Read(new ReadIssues(), new SynchronousProgress(progress)).ToList();
        Assert.Equal(4, batches.Sum(b => b.Events.Count));
        var end = progress[^1];
        // Three files hold 1 + 1 + 2 = 4 events, and the last report must account for all of them
        // and for every byte.
        Assert.Equal((3, 3, 4L, found.TotalBytes), (end.FilesRead, end.Files, end.EventsRead, end.BytesRead));
        Assert.True(progress.Select(p => p.BytesRead).SequenceEqual(progress.Select(p => p.BytesRead).Order()), "progress never goes back");
    }

    [Fact]
    public void AFolderThatIsNotThere_IsNamed()
    {
        var e = Assert.Throws<DirectoryNotFoundException>(() => AnalyticsFolder.Find("/no/such/folder/here"));
        Assert.Contains("/no/such/folder/here", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Records each report during the call itself. The library's Progress&lt;T&gt; posts its
    /// callbacks, so reports could arrive late or out of order and the last entry would prove
    /// nothing.
    /// </summary>
    private sealed class SynchronousProgress(List<ReadProgress> seen) : IProgress<ReadProgress>
    {
        public void Report(ReadProgress value) => seen.Add(value);
    }
}
