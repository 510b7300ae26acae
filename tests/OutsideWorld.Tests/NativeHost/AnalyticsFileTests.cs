/*
 * Checks the analytics file the desktop host writes: one JSON object per line, its ids, times and
 * texts, and what happens when the file is torn, removed or cannot be written. Events go in
 * through the static reportEvent call, usually by way of Report, and are read back from the file
 * with ReadAllLines or ReadLines and from the host's in-memory Events. The host also writes a
 * session start line, which takes an id but is left out of ReadLines and Events. The moment at
 * which a test seeds the file matters, because a start continues from what it finds there.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using OutsideWorld.NativeHost;
using Platform.Logging;
using Platform.Native;

namespace OutsideWorld.Tests.NativeHost;

public class AnalyticsFileTests
{
    /// <summary>
    /// The vendor is fixed to umeng, which is not the host's own, so events sent from here pass the
    /// filter in ReadLines.
    /// </summary>
    private static void Report(HostTestEngine t, string name, string param) =>
        t.Class.CallStatic("reportEvent", null, "umeng", name, param);

    /// <summary>Every line of the file, the host's own session starts included.</summary>
    internal static JsonElement[] ReadAllLines(string path)
    {
        string text = File.ReadAllText(path, Encoding.UTF8);
        // An empty file fails here too. The final newline is cut off next, since Split would
        // otherwise return an empty last piece that does not parse; Clone lets the elements
        // outlive their documents.
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n').Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }

    /// <summary>The lines of the events reported through the host.</summary>
    private static JsonElement[] ReadLines(string path) =>
        ReadAllLines(path).Where(l => l.GetProperty("vendor").GetString() != DesktopNativeHost.SessionVendor).ToArray();

    [Fact]
    public void ManyEvents_AreOneWholeLineEach_InOrder_InFileAndMemory()
    {
        using var t = new HostTestEngine();

        for (int i = 0; i < 300; i++)
        {
            Report(t, "um_plus_game_level", $"reporter,unity|game_level,{i}");
            t.Frames.Step();
        }

        var lines = ReadLines(t.AnalyticsFile);
        Assert.Equal(300, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            Assert.Equal(["id", "time", "vendor", "name", "param"], line.EnumerateObject().Select(p => p.Name));
            // The host's session start is line 1.
            Assert.Equal(i + 2, line.GetProperty("id").GetInt64());
            Assert.Equal("umeng", line.GetProperty("vendor").GetString());
            Assert.Equal("um_plus_game_level", line.GetProperty("name").GetString());
            Assert.Equal($"reporter,unity|game_level,{i}", line.GetProperty("param").GetString());
        }
        var events = t.Host.Events;
        Assert.Equal(300, events.Count);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"reporter,unity|game_level,{i}"), events.Select(e => e.Param));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void EveryStart_WritesOneSessionStart_NamingTheAppItsVersionAndChannel()
    {
        using var t = new HostTestEngine();
        Report(t, "e", "p");

        var session = ReadAllLines(t.AnalyticsFile)[0];

        Assert.Equal(1, session.GetProperty("id").GetInt64());
        Assert.Equal("host", session.GetProperty("vendor").GetString());
        Assert.Equal("session_start", session.GetProperty("name").GetString());
        Assert.Equal("app,com.example.test|version,0.1|channel,", session.GetProperty("param").GetString());
        Assert.DoesNotContain(t.Host.Events, e => e.Vendor == "host");
    }

    /// <summary>
    /// Has no id property, unlike IdLine. Both end in a newline, because a tail without one does
    /// not count as a line.
    /// </summary>
    private static string OldLine(string name) => $"{{\"time\":\"2026-01-01T00:00:00.000+00:00\",\"vendor\":\"umeng\",\"name\":\"{name}\",\"param\":\"p\"}}\n";

    private static string IdLine(long id) => $"{{\"id\":{id},\"time\":\"2026-01-01T00:00:00.000+00:00\",\"vendor\":\"umeng\",\"name\":\"n\",\"param\":\"p\"}}\n";

    /// <summary>The file a new start finds, and the id its session start gets.</summary>
    public static TheoryData<string, string, long> FilesFound => new()
    {
        { "none", "", 1 },
        { "three lines from before ids", OldLine("a") + OldLine("b") + OldLine("c"), 4 },
        { "old lines, then ids", OldLine("a") + OldLine("b") + IdLine(3) + IdLine(4), 5 },
        { "a last id above the line count", IdLine(1) + IdLine(40), 41 },
        { "a last id below the line count", OldLine("a") + OldLine("b") + OldLine("c") + IdLine(2), 5 },
        { "old lines after ids", IdLine(1) + IdLine(2) + OldLine("c"), 4 },
        { "a torn tail is no line", IdLine(1) + IdLine(2) + "{\"id\":3,\"ti", 3 },
    };

    /// <summary>
    /// The rows agree on one rule: the next id is one more than the greater of the last line's id
    /// and the number of whole lines. Ids 1 and 40 make two lines and give 41; three lines without
    /// ids followed by id 2 make four lines and give 5; the torn row has two whole lines and gives
    /// 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesFound))]
    public void Ids_GoOnFromTheFile_WhereALineWithoutOneCountsAsItsLineNumber(string what, string existing, long sessionId)
    {
        using var t = new HostTestEngine();
        // The path is put together by hand, and the text has to be in place before the session
        // start is written, which is expected after it. In the torn-line test, which seeds through
        // t.AnalyticsFile, the session start is already written by then and gets overwritten.
        File.WriteAllText(Path.Combine(t.DataFolder!, DesktopNativeHost.AnalyticsFileName), existing, new UTF8Encoding(false));

        Report(t, "next", "p");

        var lines = ReadAllLines(t.AnalyticsFile);
        // The last two lines are the session start and the event, in that order; the row's name
        // only serves the failure message.
        Assert.True(sessionId == lines[^2].GetProperty("id").GetInt64(), what);
        Assert.Equal(sessionId + 1, lines[^1].GetProperty("id").GetInt64());
    }

    [Fact]
    public void IdsGoOnAcrossStarts()
    {
        using var folder = new Platform.Testing.TempFolder("ids");
        for (int start = 0; start < 3; start++)
        {
            // The engine is disposed at the end of each pass, before the next one opens the same
            // folder. A start writes its session line and two events, so three starts give ids 1
            // to 9.
            using var t = new HostTestEngine(dataFolder: folder.Path);
            Report(t, "a", "p");
            Report(t, "b", "p");
        }

        var ids = ReadAllLines(Path.Combine(folder.Path, DesktopNativeHost.AnalyticsFileName)).Select(l => l.GetProperty("id").GetInt64());

        Assert.Equal(Enumerable.Range(1, 9).Select(i => (long)i), ids);
    }

    [Fact]
    public void Time_IsTheClocksLocalTimeWithItsOffset()
    {
        using var t = new HostTestEngine();
        // Moves the clock on, so that a time taken once at the start would miss the expected value
        // by 1.5 s.
        t.Frames.RunSeconds(1.5);

        Report(t, "n", "p");

        string time = ReadLines(t.AnalyticsFile)[0].GetProperty("time").GetString()!;
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}[+-]\d{2}:\d{2}$", time);
        var parsed = DateTimeOffset.ParseExact(time, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        var expected = new DateTimeOffset(t.Clock.Now);
        Assert.Equal(expected.Offset, parsed.Offset);
        Assert.InRange((parsed - expected).Duration(), TimeSpan.Zero, TimeSpan.FromMilliseconds(1));
        Assert.Equal(parsed, t.Host.Events[0].Time, TimeSpan.FromMilliseconds(1));
    }

    [Theory]
    [InlineData("quote \" and backslash \\")]
    [InlineData("two\nlines\r\nand a tab\t")]
    [InlineData("reporter,unity|game_item,a|b,c")]
    [InlineData("关卡 3 完成 ✓")]
    public void AnyText_StaysOnOneLineAndReadsBackUnchanged(string text)
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("reportEvent", null, text, text, text);

        var line = Assert.Single(ReadLines(t.AnalyticsFile));
        Assert.Equal(text, line.GetProperty("vendor").GetString());
        Assert.Equal(text, line.GetProperty("name").GetString());
        Assert.Equal(text, line.GetProperty("param").GetString());
    }

    [Fact]
    public void AbsentTexts_AreJsonNulls()
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("reportEvent", null, null, "name", null);

        // GetString returns null for a JSON null, which differs from the session vendor, so
        // ReadLines keeps this line.
        var line = Assert.Single(ReadLines(t.AnalyticsFile));
        Assert.Equal(JsonValueKind.Null, line.GetProperty("vendor").ValueKind);
        Assert.Equal(JsonValueKind.Null, line.GetProperty("param").ValueKind);
    }

    private const string Whole = "{\"time\":\"2026-01-01T00:00:00.000+00:00\",\"vendor\":\"umeng\",\"name\":\"old\",\"param\":\"reporter,unity\"}\n";

    /// <summary>
    /// A tail is torn when no newline follows it, whatever it holds: cut JSON, 10,000 letters or
    /// NUL characters. It goes to the .torn file with a newline added; a file that is empty or ends
    /// in a newline has no such tail, hence the null.
    /// </summary>
    public static TheoryData<string, string, string?> TornFiles => new()
    {
        // existing content, what stays of it, what goes to the .torn file
        { Whole + Whole + "{\"time\":\"2026-01-01T00:0", Whole + Whole, "{\"time\":\"2026-01-01T00:0\n" },
        { "{\"time\":\"2026", "", "{\"time\":\"2026\n" },
        { Whole + new string('x', 10_000), Whole, new string('x', 10_000) + "\n" },
        { Whole + "\0\0\0\0", Whole, "\0\0\0\0\n" },
        { Whole, Whole, null },
        { "", "", null },
    };

    [Theory]
    [MemberData(nameof(TornFiles))]
    public void ATornLastLine_IsCutOffAndKeptAside_BeforeTheNextLine(string existing, string kept, string? torn)
    {
        using var t = new HostTestEngine();
        File.WriteAllText(t.AnalyticsFile, existing, new UTF8Encoding(false));

        Report(t, "new", "reporter,unity");

        string text = File.ReadAllText(t.AnalyticsFile);
        Assert.StartsWith(kept, text);
        // Parse accepts a single JSON value, so this also proves that just one line follows the
        // kept part.
        var added = JsonDocument.Parse(text[kept.Length..]).RootElement;
        Assert.Equal("new", added.GetProperty("name").GetString());
        Assert.EndsWith("}\n", text);
        string tornPath = t.AnalyticsFile + ".torn";
        if (torn is null)
        {
            Assert.False(File.Exists(tornPath));
            Assert.DoesNotContain(t.Log.Lines, l => l.Severity != LogSeverity.Info);
        }
        else
        {
            Assert.Equal(torn, File.ReadAllText(tornPath));
            // The logged size leaves out the newline that was added: the row with 10,000 letters
            // has a torn text of 10,001 characters and is logged as 10000 bytes. The rows are
            // ASCII, so characters and bytes agree.
            Assert.Contains(t.Log.Lines, l => l.Severity == LogSeverity.Warning && l.Line.Contains($"torn line of {torn.Length - 1} bytes"));
        }
    }

    [Fact]
    public void TornLines_FromSeveralCrashes_PileUpInTheTornFile()
    {
        using var t = new HostTestEngine();
        File.WriteAllText(t.AnalyticsFile, Whole + "{\"first");
        Report(t, "a", "p");
        // The host has already written a line by now, so a check for a torn tail made only at the
        // start would miss this one.
        File.AppendAllText(t.AnalyticsFile, "{\"second");
        Report(t, "b", "p");

        Assert.Equal("{\"first\n{\"second\n", File.ReadAllText(t.AnalyticsFile + ".torn"));
        Assert.Equal(3, ReadLines(t.AnalyticsFile).Length);
    }

    [Fact]
    public void AFolderRemovedDuringTheRun_IsMadeAgain_ForTheNextLine()
    {
        using var t = new HostTestEngine();
        Report(t, "first", "p");
        // The first event goes with the folder and is not written back; the folder has to be made
        // again at the next write.
        Directory.Delete(Path.GetDirectoryName(t.AnalyticsFile)!, recursive: true);

        Report(t, "second", "p");

        Assert.Equal("second", Assert.Single(ReadLines(t.AnalyticsFile)).GetProperty("name").GetString());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AnUnwritableFile_IsOneErrorLine_EventsStayInMemory_AndWritingResumesWhenItCan()
    {
        using var t = new HostTestEngine();
        // The file has to go first, because CreateDirectory throws when a file already has that
        // name.
        File.Delete(t.AnalyticsFile);
        Directory.CreateDirectory(t.AnalyticsFile); // a folder where the file should be

        Report(t, "lost-1", "p");
        Report(t, "lost-2", "p");

        string error = Assert.Single(t.Errors);
        Assert.Contains($"analytics file '{t.AnalyticsFile}' cannot be written", error);
        Assert.Equal(["lost-1", "lost-2"], t.Host.Events.Select(e => e.Name));

        Directory.Delete(t.AnalyticsFile);
        Report(t, "kept", "p");

        // Only the new event reaches the file; the two lost ones are not written afterwards. The
        // recovery is logged as Info, so the error count stays at one.
        Assert.Equal("kept", Assert.Single(ReadLines(t.AnalyticsFile)).GetProperty("name").GetString());
        Assert.True(t.Log.Contains(LogSeverity.Info, "can be written again"));
        Assert.Single(t.Errors);
    }

    [Fact]
    public void WithoutADataFolder_NothingIsWritten_AndMemoryKeepsTheLatestEvents()
    {
        using var t = new HostTestEngine(withDataFolder: false);

        // Reports six events more than memory keeps: e0 to e5 drop out, e6 becomes the oldest, and
        // the newest carries the number KeptEvents + 5.
        for (int i = 0; i < DesktopNativeHost.KeptEvents + 6; i++) Report(t, $"e{i}", "p");

        Assert.Null(t.Host.AnalyticsFilePath);
        var events = t.Host.Events;
        Assert.Equal(DesktopNativeHost.KeptEvents, events.Count);
        Assert.Equal("e6", events[0].Name);
        Assert.Equal($"e{DesktopNativeHost.KeptEvents + 5}", events[^1].Name);
        Assert.Empty(t.Errors);
    }
}
