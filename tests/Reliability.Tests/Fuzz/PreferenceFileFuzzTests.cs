/*
 * Tests PreferenceStore against real files in temporary folders, in two ways. One writes damaged
 * or near-valid bytes first, opens a store on them, and checks that the file is either read and
 * left alone or moved aside under a prefs.json.corrupt- name. The other replays random changes on
 * a store and on two plain dictionaries that serve as the model, comparing them after each step
 * and after reopening. Saving is never asked for explicitly, so the tests rely on each change
 * being on disk when a second store opens the same path.
 */
using System.Text;
using CsCheck;
using Platform.Logging;
using Platform.Storage;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The preference file as the game finds it at launch: whatever bytes are there, the store opens,
/// and what it cannot read is kept aside byte for byte; what it writes, it reads back.
/// </summary>
public sealed class PreferenceFileFuzzTests
{
    /// <summary>
    /// Holds a JSON text inside a string value, so mutations can also hit escaped quotes.
    /// </summary>
    private const string Valid = """
        {"format":"preferences","version":1,"ints":{"appruncount":3,"Score":120,"1":1,"advertparam_levelend_it_levelinterval":2},
         "strings":{"Level":"4","gbconfig":"{\"appname\":\"Cube Knockout\"}","adconfig":"{}"}}
        """;

    /// <summary>
    /// Six files in eight are near misses of the valid text, one comes from the byte generator, and
    /// one puts the UTF-8 byte order mark, EF BB BF, before a near miss.
    /// </summary>
    private static readonly Gen<byte[]> FileContents = Gen.Frequency(
        (6, Support.Fuzz.NearJson(Valid, "format", "version", "ints", "strings").Select(t => Encoding.UTF8.GetBytes(t))),
        (1, Support.Fuzz.Bytes),
        (1, Support.Fuzz.NearJson(Valid).Select(t => (byte[])[0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(t)])));

    [Fact]
    public void AnyFileContent_OpensTheStore_AndWhatItRefusesIsKeptAsideByteForByte()
    {
        Support.Fuzz.Check(FileContents, content =>
        {
            using var folder = new TempFolder("prefs-fuzz");
            string path = folder.File("prefs.json");
            File.WriteAllBytes(path, content);
            var log = new MemoryLog();

            var store = new PreferenceStore(path, log);

            // The store shows a refusal by moving the file, so the presence of a moved file, not a
            // return value, tells which set of checks applies.
            var aside = Directory.GetFiles(folder.Path, "prefs.json.corrupt-*");
            if (aside.Length == 0)
            {
                // Read: the file is left exactly as it was, no error, and writing still works.
                Assert.Equal(content, File.ReadAllBytes(path));
                Assert.DoesNotContain(log.Lines, l => l.Severity == LogSeverity.Error);
                Assert.True(store.CanSave);
            }
            else
            {
                // Refused: nothing lost (its bytes are aside), one error line naming the problem, an empty store.
                Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
                Assert.False(File.Exists(path));
                var error = Assert.Single(log.Lines, l => l.Severity == LogSeverity.Error);
                Assert.Contains("is corrupt (", error.Line);
                Assert.Empty(store.Keys);
            }

            // Whatever was read, a change writes a file that opens to the same values.
            store.SetInt("fuzz-probe", 42);
            var again = new PreferenceStore(path, new MemoryLog());
            // Compared with the first store rather than with the valid text, since a mutated file
            // may hold other values; after a refusal both hold just the probe.
            Assert.Equal(store.Ints, again.Ints);
            Assert.Equal(store.Strings, again.Strings);
        }, ciIterations: 400);
    }

    /// <summary>Keys and values of any well-formed text, ints of any value.</summary>
    private static readonly Gen<string> WellFormedText = Gen.Frequency(
        (4, Gen.String[0, 30].Select(Support.Fuzz.AsDecoded)),
        (1, Gen.OneOf("", " ", "\"", "\\", "\n", "\u0000", "中文", "😀x", "{\"a\":1}", "format", "ints", "strings", "version")));

    /// <summary>
    /// One step of a random run; Reopen changes nothing in the model and only swaps the store
    /// object.
    /// </summary>
    private abstract record Op;
    private sealed record SetInt(string Key, int Value) : Op;
    private sealed record SetString(string Key, string Value) : Op;
    private sealed record Delete(string Key) : Op;
    private sealed record DeleteAll : Op;
    private sealed record Reopen : Op;

    /// <summary>
    /// The weights add up to 15, so a run of 40 steps has about five reopens and two or three
    /// clearings. Random keys seldom repeat; the fixed texts in WellFormedText come back often
    /// enough for overwrites and deletes to hit a key that exists.
    /// </summary>
    private static readonly Gen<Op> Ops = Gen.Frequency(
        (5, Gen.Select(WellFormedText, Gen.Int, (k, v) => (Op)new SetInt(k, v))),
        (5, Gen.Select(WellFormedText, WellFormedText, (k, v) => (Op)new SetString(k, v))),
        (2, WellFormedText.Select(k => (Op)new Delete(k))),
        (1, Gen.Const((Op)new DeleteAll())),
        (2, Gen.Const((Op)new Reopen())));

    [Fact]
    public void AnySequenceOfChanges_ReadsBackTheSame_AfterEveryReopen()
    {
        Support.Fuzz.Check(Ops.Array[1, 40], ops =>
        {
            using var folder = new TempFolder("prefs-model");
            string path = folder.File("prefs.json");
            var store = new PreferenceStore(path, new MemoryLog());
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var op in ops)
            {
                switch (op)
                {
                    case SetInt(var k, var v):
                        store.SetInt(k, v);
                        // A key lives in one of the two maps at a time: after setting a to the int
                        // 1 and then to the string x, the store must hold a as a string and no
                        // longer as an int.
                        strings.Remove(k);
                        ints[k] = v;
                        break;
                    case SetString(var k, var v):
                        store.SetString(k, v);
                        ints.Remove(k);
                        strings[k] = v;
                        break;
                    case Delete(var k):
                        store.DeleteKey(k);
                        ints.Remove(k);
                        strings.Remove(k);
                        break;
                    case DeleteAll:
                        store.DeleteAll();
                        ints.Clear();
                        strings.Clear();
                        break;
                    case Reopen:
                        var log = new MemoryLog();
                        // The model is kept while the store is replaced, so what the new one holds
                        // can come only from the file. The empty log shows that reading it raised
                        // no complaint.
                        store = new PreferenceStore(path, log);
                        Assert.Empty(log.Lines);
                        break;
                }
                // Checked after each step, so a mismatch points to the step that caused it.
                Assert.Equal(ints, store.Ints);
                Assert.Equal(strings, store.Strings);
            }
            var reopened = new PreferenceStore(path, new MemoryLog());
            Assert.Equal(ints, reopened.Ints);
            Assert.Equal(strings, reopened.Strings);
            // The store's one file and nothing else: no temporary file is left behind.
            Assert.All(Directory.GetFiles(folder.Path), f => Assert.Equal(path, f));
        }, ciIterations: 150);
    }

    /// <summary>Files that used to stop the game at launch: the store threw instead of moving them aside.</summary>
    [Theory]
    [InlineData("""{"format":"preferences","version":"1","ints":{}}""", "\"version\"")]
    [InlineData("""{"format":"preferences","version":1,"ints":{"\udc00":1}}""", "unpaired surrogate")]
    [InlineData("""{"format":"preferences","version":1,"strings":{"Level":"\ud800"}}""", "strings.Level")]
    [InlineData("""{"\udc00":1,"format":"preferences","version":1}""", "unpaired surrogate")]
    public void FilesThatUsedToStopTheLaunch_AreMovedAsideWithAReason(string content, string reason)
    {
        using var folder = new TempFolder("prefs-broken");
        string path = folder.File("prefs.json");
        File.WriteAllText(path, content);
        var log = new MemoryLog();

        var store = new PreferenceStore(path, log);

        Assert.Empty(store.Keys);
        var error = Assert.Single(log.Lines, l => l.Severity == LogSeverity.Error).Line;
        Assert.Contains("is corrupt (", error);
        Assert.Contains(reason, error);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.corrupt-*"))));
        // The refused file is out of the way, so the same path takes a new file, which a second
        // store must read.
        store.SetString("Level", "2");
        Assert.Equal("2", new PreferenceStore(path, new MemoryLog()).GetString("Level"));
    }
}
