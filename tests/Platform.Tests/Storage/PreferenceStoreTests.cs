/*
 * Checks PreferenceStore, a key-value store of ints and strings kept in one JSON file. Most tests
 * change a store and then open a second one on the same path, which shows what really reached the
 * disk and not just memory. Others plant a broken, foreign or unwritable file first and look at
 * the log, the folder and CanSave afterwards. xUnit creates the class anew for each test, so the
 * folder and the log are never shared between tests.
 */
using System.Text.Json;
using Platform.Logging;
using Platform.Storage;
using Platform.Tests.TestSupport;
using Platform.Testing;

namespace Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _temp.Dispose();

    private string PrefsPath => _temp.File("prefs.json");

    /// <summary>
    /// Logs to the shared _log, so tests can count the lines that opening and saving produce.
    /// </summary>
    private PreferenceStore Open() => new(PrefsPath, _log);

    /// <summary>
    /// Uses a throwaway log, so that reading the file back cannot add lines to the ones a test is
    /// counting.
    /// </summary>
    private static PreferenceStore Reopen(string path) => new(path, new MemoryLog());

    [Fact]
    public void A_missing_file_is_an_empty_store_that_answers_with_the_defaults()
    {
        var store = Open();

        Assert.Empty(store.Keys);
        Assert.Equal(0, store.GetInt("level"));
        // A caller's default is handed back only because the key is missing; without one the
        // answers are 0 and the empty string.
        Assert.Equal(-7, store.GetInt("level", -7));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("anon", store.GetString("name", "anon"));
        Assert.False(store.HasKey("level"));
        Assert.True(store.CanSave);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Every_change_is_on_disk_at_once_with_a_versioned_header()
    {
        var store = Open();
        // Holds characters that JSON must escape, a line break, and an emoji outside the basic
        // plane, which takes two UTF-16 units. A fault in escaping or encoding would change the
        // text on its way through the file.
        string tricky = "quote \" backslash \\ newline \n emoji \U0001F3C0 中文";

        store.SetInt("max", int.MaxValue);
        // There is no save call in between: the setter itself must have finished writing before it
        // returns.
        Assert.Equal(int.MaxValue, Reopen(PrefsPath).GetInt("max"));
        store.SetInt("min", int.MinValue);
        store.SetString("name", tricky);
        store.SetString("", "empty key");

        var reread = Reopen(PrefsPath);
        Assert.Equal(int.MinValue, reread.GetInt("min"));
        Assert.Equal(tricky, reread.GetString("name"));
        Assert.Equal("empty key", reread.GetString(""));
        // Sorted before comparing, so the test does not depend on the order of Keys. In ordinal
        // order the empty key comes first.
        Assert.Equal(["", "max", "min", "name"], reread.Keys.Order(StringComparer.Ordinal));

        using var json = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal("preferences", json.RootElement.GetProperty("format").GetString());
        Assert.Equal(1, json.RootElement.GetProperty("version").GetInt32());
        // Nothing but the file itself stays behind.
        Assert.Equal([PrefsPath], Directory.GetFiles(_temp.Path));
    }

    /// <summary>
    /// A key has one kind at a time, so setting the other kind drops the old value, and reading the
    /// wrong kind gives the default. The string "12", for example, is not parsed: GetInt("k", 5)
    /// answers 5.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, int, string, bool> Replacements => new()
    {
        // name, what is done to key "k", then expected GetInt("k", 5), GetString("k", "d"), HasKey
        { "string replaced by int", s => { s.SetString("k", "text"); s.SetInt("k", 42); }, 42, "d", true },
        { "int replaced by string", s => { s.SetInt("k", 42); s.SetString("k", "text"); }, 5, "text", true },
        { "int read as string", s => s.SetInt("k", 1), 1, "d", true },
        { "string read as int", s => s.SetString("k", "12"), 5, "12", true },
        { "deleted int", s => { s.SetInt("k", 1); s.DeleteKey("k"); }, 5, "d", false },
        { "deleted string", s => { s.SetString("k", "x"); s.DeleteKey("k"); }, 5, "d", false },
        { "deleting a missing key", s => s.DeleteKey("k"), 5, "d", false },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_key_holds_one_kind_in_memory_and_on_disk(string name, Action<PreferenceStore> act, int expectedInt, string expectedString, bool hasKey)
    {
        var store = Open();
        act(store);

        // The same checks run on the live store and on one read back from disk, so the two cannot
        // drift apart unnoticed.
        foreach (var s in new[] { store, Reopen(PrefsPath) })
        {
            // Assert.True is used for its message: a failure then shows the name of the row.
            Assert.True(expectedInt == s.GetInt("k", 5), name);
            Assert.True(expectedString == s.GetString("k", "d"), name);
            Assert.True(hasKey == s.HasKey("k"), name);
            Assert.Equal(hasKey ? 1 : 0, s.Keys.Count);
            // A key present among both the ints and the strings would count twice here and make
            // the sum exceed Keys.
            Assert.Equal(s.Keys.Count, s.Ints.Count + s.Strings.Count);
        }
    }

    [Fact]
    public void DeleteAll_empties_memory_and_file()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");

        store.DeleteAll();

        Assert.Empty(store.Keys);
        Assert.Empty(Reopen(PrefsPath).Keys);
        // Clearing writes an empty store; it does not remove the file.
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void Snapshots_do_not_follow_later_changes()
    {
        var store = Open();
        store.SetInt("a", 1);
        // Both are taken before the changes below. Live views would show 2 for "a" and a second
        // key.
        var ints = store.Ints;
        var keys = store.Keys;

        store.SetInt("a", 2);
        store.SetString("b", "x");

        Assert.Equal(1, ints["a"]);
        Assert.Single(keys);
    }

    /// <summary>
    /// Valid JSON is not enough: the header, the version and the type of each value must fit too.
    /// 4294967296 is 2 to the power 32, beyond what an int can hold. A file with a newer version is
    /// set aside like a damaged one.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "not JSON at all", "not json" },
        { "cut off mid-write", "{\"format\":\"preferences\",\"version\":1,\"ints\":{\"a\":1" },
        { "an array", "[1,2,3]" },
        { "no header", "{\"ints\":{\"a\":1}}" },
        { "a newer version", "{\"format\":\"preferences\",\"version\":99,\"ints\":{}}" },
        { "an int too big for 32 bits", "{\"format\":\"preferences\",\"version\":1,\"ints\":{\"a\":4294967296}}" },
        { "a string among the ints", "{\"format\":\"preferences\",\"version\":1,\"ints\":{\"a\":\"1\"}}" },
        { "a key of both kinds", "{\"format\":\"preferences\",\"version\":1,\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_with_one_error_and_the_store_starts_empty(string name, string content)
    {
        // Has to be written before the store opens, because the file is read and judged in the
        // constructor.
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.True(store.Keys.Count == 0, name);
        var error = Assert.Single(_log.Lines);
        Assert.Equal(LogSeverity.Error, error.Severity);
        Assert.Contains(PrefsPath, error.Line);
        // The broken file is renamed, not deleted: its content can still be recovered, and the
        // error line names where it went.
        string aside = Assert.Single(Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*"));
        Assert.Contains(aside, error.Line);
        Assert.Equal(content, File.ReadAllText(aside));
        // The original name is free again until the next change writes a new file.
        Assert.False(File.Exists(PrefsPath));

        // The store goes on normally.
        store.SetInt("a", 3);
        Assert.Equal(3, Reopen(PrefsPath).GetInt("a"));
        Assert.True(store.CanSave);
    }

    [Fact]
    public void The_error_says_what_was_wrong_with_the_file()
    {
        File.WriteAllText(PrefsPath, "{\"format\":\"preferences\",\"version\":1,\"ints\":{\"lives\":\"three\"}}");

        _ = Open();

        // The message gives the path to the value inside the file, the type that was expected and
        // what stood there instead.
        Assert.True(_log.Contains(LogSeverity.Error, "ints.lives: expected a 32-bit integer, found \"three\""));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_overwrite_the_first()
    {
        File.WriteAllText(PrefsPath, "first");
        _ = Open();
        File.WriteAllText(PrefsPath, "second");
        _ = Open();

        // The two files are set aside moments apart and still need different names. Sorting the
        // contents makes the check independent of the order in which the folder lists them.
        var asides = Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], asides);
    }

    [Fact]
    public void A_failed_write_keeps_the_values_logs_once_and_clears_CanSave()
    {
        using var unwritable = UnwritableLocation.Create(_temp);
        var store = new PreferenceStore(unwritable.FilePath, _log);

        // Each of these five changes fails to reach the disk but still applies in memory: coins
        // goes 10, 11, gone, 12. Only the first failure may be logged, or a game that saves often
        // would flood its log.
        store.SetInt("coins", 10);
        store.SetString("name", "Ann");
        store.SetInt("coins", 11);
        store.DeleteAll();
        store.SetInt("coins", 12);

        Assert.Equal(12, store.GetInt("coins"));
        Assert.False(store.CanSave);
        var error = Assert.Single(_log.Lines);
        Assert.Equal(LogSeverity.Error, error.Severity);
        Assert.Contains("progress cannot be saved", error.Line);
        Assert.Contains(unwritable.FilePath, error.Line);

        // Once the location can be written again, the next change saves everything.
        unwritable.Repair();
        // A save writes the whole store, not just the changed key, so coins = 12 from the failed
        // attempts reaches the file along with the new name.
        store.SetString("name", "Bo");
        Assert.True(store.CanSave);
        var reread = Reopen(unwritable.FilePath);
        Assert.Equal(12, reread.GetInt("coins"));
        Assert.Equal("Bo", reread.GetString("name"));
    }

    [Fact]
    public void Setting_the_value_a_key_already_holds_writes_nothing()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        // Backdating the file makes any later write visible at once, with no need to wait for the
        // clock to move on.
        DateTime written = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(PrefsPath, written);

        store.SetInt("a", 1);
        store.SetString("b", "x");

        Assert.Equal(written, File.GetLastWriteTimeUtc(PrefsPath));
    }

    [Fact]
    public void Orphaned_temp_files_of_dead_writers_are_removed_and_live_ones_kept()
    {
        // pid_max on Linux is at most 4194304, so this writer cannot be running.
        string dead = _temp.File("prefs.json.99999999.0badcafe.tmp");
        // Carries the id of this test process, which is certainly alive, so its temporary file
        // counts as in use.
        string mine = _temp.File($"prefs.json.{Environment.ProcessId}.12345678.tmp");
        // Has the same dead writer's id but belongs to another file, which a store on prefs.json
        // must leave alone.
        string other = _temp.File("other.json.99999999.0badcafe.tmp");
        foreach (string path in new[] { dead, mine, other })
        {
            File.WriteAllText(path, "{");
        }

        _ = Open();

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(mine));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        var store = Open();
        store.SetInt("level", 3);
        store.SetString("name", "Ann");
        // Adding up the results uses every value that is read. A warm-up round adds 3 + 3 + 0 = 6
        // and a measured one 7, so the total ends at 7060.
        int sum = 0;
        // Warm up so JIT work is not counted.
        for (int i = 0; i < 10; i++)
        {
            sum += store.GetInt("level") + store.GetString("name").Length + (store.HasKey("x") ? 1 : 0);
        }

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += store.GetInt("level") + store.GetInt("missing", 1) + store.GetString("name").Length + (store.HasKey("x") ? 1 : 0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }

    [Fact]
    public void An_in_memory_store_works_without_a_file()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("a", 1);
        // The same key changes from int to string, so the rule of one kind per key holds without a
        // file as well.
        store.SetString("a", "now a string");

        Assert.Equal("now a string", store.GetString("a"));
        Assert.Null(store.FilePath);
        // Having no file does not count as being unable to save.
        Assert.True(store.CanSave);
    }

    [Fact]
    public void Null_keys_and_values_are_refused_clearly()
    {
        var store = PreferenceStore.InMemory();

        Assert.Throws<ArgumentNullException>(() => store.SetString("a", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        // The path is fine here; it is the missing log that the constructor refuses.
        Assert.Throws<ArgumentNullException>(() => new PreferenceStore(PrefsPath, null!));
    }
}
