/*
 * Checks how a preference store keeps sealed values, by writing through one store and then reading
 * the raw file or opening a second store on the same path. The file is JSON with plain values
 * under "strings" and sealed ones under "sealed", and the key lies beside it in a file with .key
 * added to the name. The tests take away, restore or block that key file, rename a sealed entry,
 * and let several stores seal at once. A fresh store stands for a new launch, and its log shows
 * whether opening the file raised any complaint.
 */
using System.Text;
using System.Text.Json;
using Nubo;
using Platform.Logging;
using Platform.Storage;
using Reliability.Tests.Support;

namespace Reliability.Tests.Security;

/// <summary>
/// A sealed preference (the ad configuration, which carries the TopOn app key) is written to the
/// file encrypted and read back whole; nothing about it is lost when its key file is missing for a
/// while, and a sealed text does not open under another key.
/// </summary>
public sealed class SealedPreferenceTests
{
    /// <summary>
    /// The tests search the file for fragments without quotes. JSON escapes quotes inside a string,
    /// so a search for this whole text would find nothing even if it were stored in the clear.
    /// </summary>
    private const string Secret = """{"vendorList":[{"name":"TopOn","appid":"a65|k0sealed0secret0key"}],"placeList":[]}""";

    [Fact]
    public void ASealedString_IsNotInTheFile_AndReadsBackWhole_BesideTheOthersInTheClear()
    {
        using var folder = new TempFolder("sealed");
        string path = folder.File("prefs.json");
        var store = new PreferenceStore(path, new MemoryLog());
        // Seal comes before the first write, so the value is not put in the file in the clear even
        // once.
        store.Seal("adconfig");
        store.SetString("adconfig", Secret);
        store.SetString("Level", "4");
        store.SetInt("Score", 120);

        string file = File.ReadAllText(path);
        Assert.DoesNotContain("k0dajkle2lkaeqn3xvs", file);
        Assert.DoesNotContain("vendorList", file);
        using (var doc = JsonDocument.Parse(file))
        {
            Assert.Equal("4", doc.RootElement.GetProperty("strings").GetProperty("Level").GetString());
            Assert.False(doc.RootElement.GetProperty("strings").TryGetProperty("adconfig", out _));
            Assert.StartsWith("v1:", doc.RootElement.GetProperty("sealed").GetProperty("adconfig").GetString());
        }
        var log = new MemoryLog();
        var again = new PreferenceStore(path, log);
        // A sealed value that cannot be opened is logged as an error, so an empty log means that
        // this one opened.
        Assert.Empty(log.Lines);
        Assert.Equal(Secret, again.GetString("adconfig"));
        Assert.Equal("4", again.GetString("Level"));
        Assert.Equal(120, again.GetInt("Score"));
        // Read sealed, it stays sealed without being told again.
        again.SetInt("Score", 130);
        // This second store was never told to seal, yet SetInt has just written the file again;
        // the mark has to come from the file itself.
        Assert.DoesNotContain("k0dajkle2lkaeqn3xvs", File.ReadAllText(path));
    }

    [Fact]
    public void AConfigurationAnOlderBuildStoredInTheClear_IsSealedAtTheFirstLaunch()
    {
        using var folder = new TempFolder("sealed");
        string path = folder.File("prefs.json");
        // Without a call to Seal the store writes plain text, and the next line confirms that
        // starting point.
        new PreferenceStore(path, new MemoryLog()).SetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG, Secret);
        Assert.Contains("k0dajkle2lkaeqn3xvs", File.ReadAllText(path));

        // The test does not call Seal, so the sealing has to come from starting the engine and the
        // SDK. The engine is disposed before the file is read.
        using (var t = new BareEngine(preferences: new PreferenceStore(path, new MemoryLog())))
        {
            NUBOManager.init();
            Assert.NotNull(NUBOManager.m_adManager);
        }

        Assert.DoesNotContain("k0dajkle2lkaeqn3xvs", File.ReadAllText(path));
        Assert.Equal(Secret, new PreferenceStore(path, new MemoryLog()).GetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG));
    }

    [Fact]
    public void WithItsKeyFileGone_ASealedValueReadsAsMissing_IsKeptAsItWas_AndOpensAgainWhenTheKeyIsBack()
    {
        using var folder = new TempFolder("sealed");
        string path = folder.File("prefs.json");
        var store = new PreferenceStore(path, new MemoryLog());
        store.Seal("adconfig");
        store.SetString("adconfig", Secret);
        string keyFile = path + ".key";
        // The same bytes are put back later, since a newly made key would not open the old value.
        byte[] key = File.ReadAllBytes(keyFile);
        File.Delete(keyFile);

        var log = new MemoryLog();
        var without = new PreferenceStore(path, log);
        Assert.False(without.HasKey("adconfig"));
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("the sealed value of 'adconfig' cannot be opened", StringComparison.Ordinal));
        // Writes the file again while the sealed value cannot be opened; dropping the unread text
        // here would lose it for good.
        without.SetString("Level", "9");

        File.WriteAllBytes(keyFile, key);
        var back = new PreferenceStore(path, new MemoryLog());
        Assert.Equal(Secret, back.GetString("adconfig"));
        Assert.Equal("9", back.GetString("Level"));
    }

    [Fact]
    public void ASealedTextCopiedUnderAnotherKey_DoesNotOpen()
    {
        using var folder = new TempFolder("sealed");
        string path = folder.File("prefs.json");
        var store = new PreferenceStore(path, new MemoryLog());
        store.Seal("adconfig");
        store.SetString("adconfig", Secret);
        string text = File.ReadAllText(path);
        using var doc = JsonDocument.Parse(text);
        string sealedText = doc.RootElement.GetProperty("sealed").GetProperty("adconfig").GetString()!;
        // Only the entry's name changes, while the sealed text and the key file stay the same. The
        // refusal below therefore shows that a sealed text is tied to the name it was sealed
        // under.
        File.WriteAllText(path, text.Replace("\"adconfig\"", "\"gbconfig\"", StringComparison.Ordinal));

        var log = new MemoryLog();
        var moved = new PreferenceStore(path, log);

        Assert.False(moved.HasKey("gbconfig"));
        Assert.Contains(log.Lines, l => l.Line.Contains("the sealed value of 'gbconfig' cannot be opened (it was not sealed with the key", StringComparison.Ordinal));
        // What could not be opened is written back as it was.
        moved.SetString("Level", "1");
        using var after = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(sealedText, after.RootElement.GetProperty("sealed").GetProperty("gbconfig").GetString());
    }

    [Fact]
    public void TwoGamesOnOneFolder_SealingAtOnce_MakeOneKey_AndReadEachOthersValues()
    {
        using var folder = new TempFolder("sealed");
        string path = folder.File("prefs.json");
        // All eight stores are made before any of them seals, while there is no key file yet, so
        // they compete to create it.
        var stores = Enumerable.Range(0, 8).Select(_ => new PreferenceStore(path, new MemoryLog())).ToArray();
        Parallel.For(0, stores.Length, i =>
        {
            stores[i].Seal("adconfig");
            stores[i].SetString("adconfig", Secret + i);
        });

        var log = new MemoryLog();
        var last = new PreferenceStore(path, log);
        Assert.Empty(log.Lines);
        // Any of the eight may write last, so the value may end in any digit from 0 to 7.
        Assert.StartsWith(Secret, last.GetString("adconfig"));
        // A key of another length would mean that two writers had mixed their output. The count of
        // two below is the preferences and the key, with no temporary file left over.
        Assert.Equal(32, File.ReadAllBytes(path + ".key").Length);
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
    }

    [Fact]
    public void AValueThatCannotBeSealed_IsKeptInMemory_AndNeverWrittenInTheClear()
    {
        using var folder = new TempFolder("sealed");
        string path = folder.File("prefs.json");
        // A folder where the key file should be: the key can be neither read nor made.
        Directory.CreateDirectory(path + ".key");
        var log = new MemoryLog();
        var store = new PreferenceStore(path, log);
        store.Seal("adconfig");

        store.SetString("adconfig", Secret);
        // This second write must still reach the file, although the value set before it could not
        // be sealed.
        store.SetString("Level", "3");

        Assert.Equal(Secret, store.GetString("adconfig"));
        Assert.DoesNotContain("k0dajkle2lkaeqn3xvs", File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal("3", new PreferenceStore(path, new MemoryLog()).GetString("Level"));
        // Two writes were made with the unsealable value in memory, but the error is logged once.
        Assert.Single(log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("cannot be sealed", StringComparison.Ordinal));
    }
}
