/*
 * Pins down the text format of the localization tables, the fallbacks of a lookup, and the
 * language it follows. Most of StringTableTests goes through Lookup, which parses given texts in
 * order into an empty table, fixes the column and returns the text together with the logged lines.
 * LanguageInEffectTests instead goes through init, so that the column comes from the device or
 * from the language chosen in the settings. Table, column and log are shared static or engine
 * state, and for that reason a test works inside its own SdkTestEngine.
 */
using Nubo.Tests.Support;
using Platform.Logging;

namespace Nubo.Tests.Localization;

/// <summary>The table format and the lookups, on tables given as text.</summary>
public class StringTableTests
{
    private const int English = NUBOLocalization.STRING_ENGLISH;
    private const int Chinese = NUBOLocalization.STRING_CHINESE;

    /// <summary>Loads the texts as the SDK's and then the app's table, with the column fixed, and looks an id up.</summary>
    private static (string? Text, IReadOnlyList<(LogSeverity Severity, string Line)> Lines) Lookup(int column, string? id, params string[] tables)
    {
        using var t = new SdkTestEngine();
        // A table that is already set keeps getString from loading the packed ones, so the lookup
        // sees just the given texts.
        NUBOLocalization.m_stringData = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string table in tables) NUBOLocalization.parseStringData(table);
        // Set directly, independent of the engine's language, right before the lookup that uses
        // it.
        NUBOLocalization.m_currentLanguageIndex = column;
        string? text = NUBOLocalization.getString(id);
        // The tuple is evaluated before the engine is disposed on leaving the method.
        return (text, t.SdkLines);
    }

    /// <summary>
    /// Start of the lines that NUBOLocalization logs; the tests append the message and the id.
    /// </summary>
    private const string Tag = "NUBOMSG NUBOLocalization adver ";

    /// <summary>
    /// A fallback goes from the wanted column to English and then to the id: "level" alone yields
    /// "level", "level|Level" in Chinese yields "Level". Texts are trimmed, and a backslash
    /// followed by n becomes a line break, but not in a text reached by fallback: "two|One\nTwo|"
    /// in Chinese keeps the two characters. Of two entries with the same id the later one counts,
    /// and columns beyond the third are ignored.
    /// </summary>
    public static TheoryData<string, int, string, string, string?> Cases => new()
    {
        // table, column, id, text, the debug line when a fallback was taken
        { "level|Level|关卡", Chinese, "level", "关卡", null },
        { "level|Level|关卡", English, "level", "Level", null },
        { "level|  Level  |", Chinese, "level", "Level", "this language is empty level" },
        { "level|Level|   ", Chinese, "level", "Level", "this language is empty level" },
        { "level", English, "level", "level", "can not find this language level" },
        { "level|Level", Chinese, "level", "Level", "can not find this language level" },
        { "e||中", English, "e", "e", "this language is empty e" },
        { "e||中", Chinese, "e", "中", null },
        { "two|One\\nTwo|一\\n二", English, "two", "One\nTwo", null },
        { "two|One\\nTwo|一\\n二", Chinese, "two", "一\n二", null },
        { "two|One\\nTwo|", Chinese, "two", "One\\nTwo", "this language is empty two" },
        { "a|A|甲\r\nb|B|乙\r\n", Chinese, "a", "甲", null },
        { "a|A|甲\r\nb|B|乙\r\n", Chinese, "b", "乙", null },
        { "  x  |  Ex  |  中  ", English, "x", "Ex", null },
        { "\tx\t|Ex|中", English, "x", "Ex", null },
        { "t|A\tB|", English, "t", "A\tB", null },
        { "t|A|B\t", Chinese, "t", "B", null },
        { "x|A|B|C|D", Chinese, "x", "B", null },
        { "a b|AB|", English, "a b", "AB", null },
        { "|NoId|无", Chinese, "", "无", null },
        { "k|first|一\nk|second|", Chinese, "k", "second", "this language is empty k" },
        { "\n\n   \n\r\nk|K|开\n", Chinese, "k", "开", null },
        { "  # note|x|y\n#k|K|开", English, "#k", "#k", null },
        { "\t#tab|Tab|制表", English, "#tab", "Tab", null },
        { "url|http://a.example/?q=1|", English, "url", "http://a.example/?q=1", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lookups_FollowTheTableFormat(string table, int column, string id, string text, string? fallbackLine)
    {
        var (found, lines) = Lookup(column, id, table);

        Assert.Equal(text, found);
        if (fallbackLine is null)
        {
            // Looks at Info lines alone, because the "#k" case, where the line is a skipped
            // comment, logs an error for the missing id.
            Assert.DoesNotContain(lines, l => l.Severity == LogSeverity.Info);
        }
        else
        {
            Assert.Contains((LogSeverity.Info, Tag + fallbackLine), lines);
        }
    }

    [Fact]
    public void AnIdMissingFromTheTable_IsReturnedAsItIs_WithAnErrorLine()
    {
        var (text, lines) = Lookup(English, "nosuchid", "level|Level|关卡");

        Assert.Equal("nosuchid", text);
        // Compares the complete list, so an additional fallback line would fail the test.
        Assert.Equal([(LogSeverity.Error, Tag + "can not find this id nosuchid")], lines);
    }

    [Theory]
    [InlineData(" level")]
    [InlineData("level ")]
    [InlineData("Level")]
    public void Ids_AreComparedExactly_BlanksAndCaseIncluded(string id)
    {
        // Ids are trimmed when the table is parsed, but the id asked for is not, so " level" does
        // not match "level".
        var (text, lines) = Lookup(English, id, "level|Level|关卡");

        Assert.Equal(id, text);
        Assert.Equal([(LogSeverity.Error, Tag + "can not find this id " + id)], lines);
    }

    [Fact]
    public void ACommentAfterBlanks_IsSkipped_ButAfterATabItIsAnEntry()
    {
        const string table = "   #blank|Blank|空格\n\t#tab|Tab|制表";

        // Getting the id back means that no entry was found: blanks are trimmed first, the line
        // then starts with # and is skipped.
        Assert.Equal("#blank", Lookup(English, "#blank", table).Text);
        // The tab is not trimmed before the comment check, so the line does not start with #. It
        // becomes an entry, and its id loses the tab afterwards.
        Assert.Equal("Tab", Lookup(English, "#tab", table).Text);
    }

    [Fact]
    public void TheSameIdInBothTables_GivesTheAppsText_WholeEntryReplaced()
    {
        const string sdk = "Privacy|Privacy Policy|隐私政策\nFeedback|Feedback|意见反馈";
        const string app = "Privacy|Our privacy promise|";

        // The order of the arguments is the order of parsing, and the later table replaces entries
        // of the earlier one.
        Assert.Equal("Our privacy promise", Lookup(English, "Privacy", sdk, app).Text);
        // The app's entry replaces the SDK's as a whole: its empty Chinese column falls back to its own English.
        Assert.Equal("Our privacy promise", Lookup(Chinese, "Privacy", sdk, app).Text);
        // An id that the app does not give keeps the SDK's entry.
        Assert.Equal("意见反馈", Lookup(Chinese, "Feedback", sdk, app).Text);
    }

    [Fact]
    public void AnAbsentId_IsAbsent_WithTheErrorLine()
    {
        var (text, lines) = Lookup(English, null, "level|Level|关卡");

        Assert.Null(text);
        // A null id is looked up without an exception and ends up as nothing after the blank in
        // the message.
        Assert.Equal([(LogSeverity.Error, Tag + "can not find this id ")], lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n\n# only comments\n   \n")]
    public void ATableWithoutEntries_AddsNothing(string? table)
    {
        using var t = new SdkTestEngine();
        // Starts from an empty dictionary, so that the assert below measures what parsing added.
        NUBOLocalization.m_stringData = new Dictionary<string, string[]>(StringComparer.Ordinal);

        NUBOLocalization.parseStringData(table);

        Assert.Empty(NUBOLocalization.m_stringData);
    }

    [Fact]
    public void EntriesKeepEveryColumnOfTheirLine()
    {
        using var t = new SdkTestEngine();

        // The line itself is trimmed of its outer blanks; column 0 keeps the rest as it stood.
        NUBOLocalization.parseStringData(" k |K|开||extra");

        // The key is fully trimmed, "k", while column 0 still has its trailing blank. The empty
        // fourth column is kept, which gives five in all.
        Assert.Equal(["k ", "K", "开", "", "extra"], NUBOLocalization.m_stringData!["k"]);
    }
}

/// <summary>The column follows the player's language: the device's, until the game's settings choose one.</summary>
public class LanguageInEffectTests
{
    /// <summary>
    /// Columns are the device's language, the chosen one and the expected text. Null means that
    /// nothing was chosen, so the device decides; otherwise the choice wins in both directions.
    /// </summary>
    [Theory]
    [InlineData(Platform.Device.SystemLanguage.English, null, "Level")]
    [InlineData(Platform.Device.SystemLanguage.ChineseTraditional, null, "关卡")]
    [InlineData(Platform.Device.SystemLanguage.ChineseSimplified, Platform.Device.SystemLanguage.English, "Level")]
    [InlineData(Platform.Device.SystemLanguage.Other, Platform.Device.SystemLanguage.ChineseSimplified, "关卡")]
    public void TheChosenLanguage_WinsOverTheDevices(Platform.Device.SystemLanguage device, Platform.Device.SystemLanguage? chosen, string text)
    {
        using var t = new SdkTestEngine(device);
        t.Engine.Language.Chosen = chosen;
        NUBOLocalization.init();
        // Parsed after init so that it replaces the packed "level" entry, whose Chinese column is
        // empty and would give "Level" for every row.
        NUBOLocalization.parseStringData("level|Level|关卡");
        Assert.Equal(text, NUBOLocalization.getString("level"));
    }

    [Fact]
    public void ASwitchWhileTheGameRuns_IsReadAtTheNextLookup_WithoutReloadingTheTables()
    {
        using var t = new SdkTestEngine(Platform.Device.SystemLanguage.English);
        NUBOLocalization.init();
        NUBOLocalization.parseStringData("level|Level|关卡");
        // Taken after parsing, to show at the end that the switches did not exchange the table.
        var table = NUBOLocalization.m_stringData;
        Assert.Equal("Level", NUBOLocalization.getString("level"));

        // Neither init nor a parse follows the change: the next getString has to notice it by
        // itself.
        t.Engine.Language.Chosen = Platform.Device.SystemLanguage.ChineseSimplified;
        Assert.Equal("关卡", NUBOLocalization.getString("level"));
        // Withdrawing the choice returns to the device's language, English here.
        t.Engine.Language.Chosen = null;
        Assert.Equal("Level", NUBOLocalization.getString("level"));
        Assert.Same(table, NUBOLocalization.m_stringData);
        // Both texts came from their own column; a fallback would have left a line.
        Assert.Empty(t.SdkLines);
    }
}
