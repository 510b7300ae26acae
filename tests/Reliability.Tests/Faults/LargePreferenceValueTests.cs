using Nubo;
using Platform.Logging;
using Platform.Storage;
using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// A large stored remote ad configuration (8 MB) made every preference write rewrite and reseal
/// all of it: level 15's 44 writes took seconds and a gigabyte. A write now costs what changed:
/// the large value lives in a file of its own, written when it changes and never again for a
/// change elsewhere; what is on disk still reopens whole after any sequence of changes.
/// </summary>
public sealed class LargePreferenceValueTests : IDisposable
{
    private readonly TempFolder _folder = new("large-pref");

    public void Dispose() => _folder.Dispose();

    private string Prefs => _folder.File("prefs.json");

    /// <summary>A configuration-like text of about <paramref name="megabytes"/> MB.</summary>
    private static string LargeConfig(int megabytes, char tag = 'a') =>
        "{\"placeList\":[" + string.Join(',', Enumerable.Range(0, megabytes * 1024 * 1024 / 40).Select(i => $"{{\"n\":\"{tag}{i:D8}\",\"w\":1}}")) + "]}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SmallChanges_BesideALargeValue_DoNotRewriteIt(bool sealedValue)
    {
        if (OperatingSystem.IsWindows()) return;
        string config = LargeConfig(8);
        var store = new PreferenceStore(Prefs, new MemoryLog());
        if (sealedValue) store.Seal(NUBOUtil.PREFERENCE_TAG_ADCONFIG);
        store.SetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG, config);
        string valueFile = Assert.Single(ValueFiles());
        var written = File.GetLastWriteTimeUtc(valueFile);

        for (int i = 0; i < 44; i++) store.SetInt("Score", i);
        store.SetString("Level", "15");

        // The preference file stays small and the large file is the one written at first.
        Assert.True(new FileInfo(Prefs).Length < 4096, $"prefs.json is {new FileInfo(Prefs).Length} bytes");
        Assert.Equal([valueFile], ValueFiles());
        Assert.Equal(written, File.GetLastWriteTimeUtc(valueFile));
        if (sealedValue) Assert.DoesNotContain("placeList", File.ReadAllText(valueFile));

        var reopened = new PreferenceStore(Prefs, new MemoryLog());
        Assert.Equal(config, reopened.GetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG));
        Assert.Equal(43, reopened.GetInt("Score"));
    }

    [Fact]
    public void ANewLargeValue_ReplacesTheOldOnesFile_AndAValueFileThatWasTamperedWith_ReadsAsMissing()
    {
        var store = new PreferenceStore(Prefs, new MemoryLog());
        store.SetString("big", LargeConfig(1, 'a'));
        string first = Assert.Single(ValueFiles());
        string second = LargeConfig(1, 'b');
        store.SetString("big", second);
        Assert.DoesNotContain(first, ValueFiles());
        Assert.Equal(second, new PreferenceStore(Prefs, new MemoryLog()).GetString("big"));

        // Back to a small value: no file of its own is left.
        store.SetString("big", "small");
        Assert.Empty(ValueFiles());

        store.SetString("big", second);
        store.SetInt("kept", 5);
        File.WriteAllText(Assert.Single(ValueFiles()), "not the text it was written with");
        var log = new MemoryLog();
        var reopened = new PreferenceStore(Prefs, log);
        Assert.False(reopened.HasKey("big"));
        Assert.Equal(5, reopened.GetInt("kept"));
        Assert.Single(log.Lines, l => l.Line.Contains("the value of 'big' is lost", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreThatWritesInTheBackground_KeepsTheLatestOfManyChanges()
    {
        var store = new PreferenceStore(Prefs, new MemoryLog(), writeInBackground: true);
        store.SetString("big", LargeConfig(2));
        for (int i = 0; i < 500; i++) store.SetInt("Score", i);
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));

        var reopened = new PreferenceStore(Prefs, new MemoryLog());
        Assert.Equal(499, reopened.GetInt("Score"));
        Assert.Equal(LargeConfig(2), reopened.GetString("big"));
    }

    private string[] ValueFiles() => Directory.GetFiles(_folder.Path, "prefs.json.value-*");
}
