/*
 * Covers how NUBOLocalization gets its tables and whether the shipped tables are complete. The
 * first lookup loads the SDK's table and then the app's, and chooses the column from the system
 * language; LoadingTests follows that path through a fresh SdkTestEngine, including an overridden
 * entry, an empty column and an absent table. ShippedTableTests reads the packed texts directly,
 * first checking their format line by line and then looking up the listed ids in both languages.
 * The localization state is static, so a test creates its engine before touching it.
 */
using Nubo.Tests.Support;
using Platform.Assets;
using Platform.Device;
using Platform.Logging;

namespace Nubo.Tests.Localization;

/// <summary>Loading the packed tables on first use, and the column the system language picks.</summary>
public class LoadingTests
{
    [Theory]
    [InlineData(SystemLanguage.Chinese, NUBOLocalization.STRING_CHINESE)]
    [InlineData(SystemLanguage.ChineseSimplified, NUBOLocalization.STRING_CHINESE)]
    [InlineData(SystemLanguage.ChineseTraditional, NUBOLocalization.STRING_CHINESE)]
    [InlineData(SystemLanguage.English, NUBOLocalization.STRING_ENGLISH)]
    [InlineData(SystemLanguage.Other, NUBOLocalization.STRING_ENGLISH)]
    [InlineData(SystemLanguage.Unknown, NUBOLocalization.STRING_ENGLISH)]
    public void TheFirstLookup_LoadsBothTables_AndPicksTheColumnFromTheSystemLanguage(SystemLanguage language, int column)
    {
        using var t = new SdkTestEngine(language);
        // Creating the engine loads nothing: the table is still null and the column is at its
        // English default, even for a Chinese system.
        Assert.Null(NUBOLocalization.m_stringData);
        Assert.Equal(NUBOLocalization.STRING_ENGLISH, NUBOLocalization.m_currentLanguageIndex);

        // This lookup triggers the loading and the choice of column that the asserts below
        // examine.
        string feedback = NUBOLocalization.getString("Feedback");

        Assert.Equal(column, NUBOLocalization.m_currentLanguageIndex);
        // "Feedback" comes from the SDK's table and "appname" from the app's, so the two together
        // prove that both were read.
        Assert.Equal(column == NUBOLocalization.STRING_CHINESE ? "意见反馈" : "Feedback", feedback);
        Assert.Equal(column == NUBOLocalization.STRING_CHINESE ? "测试游戏" : "Test Game", NUBOLocalization.getString("appname"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TheAppsTable_IsReadAfterTheSdks_SoItsEntriesWin()
    {
        using var t = new SdkTestEngine(SystemLanguage.ChineseSimplified);
        // Confirms that the SDK's table has a Privacy entry as well; without it the lookup below
        // would not show that one table overrides the other.
        Assert.Contains("Privacy|", NUBOUtil.getStringFromAssets("localizations/nubostring"));

        Assert.Equal("我们的隐私承诺", NUBOLocalization.getString("Privacy"));
    }

    [Fact]
    public void OnAChineseSystem_AnEmptyChineseColumn_FallsBackToEnglish_WithADebugLine()
    {
        using var t = new SdkTestEngine(SystemLanguage.Chinese);

        // The entry exists but its Chinese column is empty, so the English text is returned and
        // the fallback is logged at Info severity, not as an error.
        Assert.Equal("Level", NUBOLocalization.getString("level"));
        Assert.Contains((LogSeverity.Info, "NUBOMSG NUBOLocalization adver this language is empty level"), t.Log.Lines);
    }

    [Fact]
    public void AMissingTable_IsLogged_AndTheOtherStillServes()
    {
        using var t = new SdkTestEngine(withSdkTable: false);

        // The first lookup also loads the tables, so the missing file is reported here, ahead of
        // the missing id below. The expected error list depends on this order.
        Assert.Equal("Test Game", NUBOLocalization.getString("appname"));
        // An unknown id is returned as it is, and here it equals the English text. The second
        // error line is what shows that no entry was found.
        Assert.Equal("Feedback", NUBOLocalization.getString("Feedback"));

        Assert.Equal(
            [
                "NUBOMSG NUBOUtil Read Local Config file failed, confirm Resources/localizations/nubostring.* is exist.",
                "NUBOMSG NUBOLocalization adver can not find this id Feedback",
            ],
            t.Errors);
    }

    [Fact]
    public void TheTableLoadsOnce()
    {
        using var t = new SdkTestEngine();
        NUBOLocalization.getString("appname");
        // Kept to compare by reference: a reload that built a new dictionary would fail
        // Assert.Same even with equal contents.
        var table = NUBOLocalization.m_stringData;

        NUBOLocalization.getString("level");

        Assert.Same(table, NUBOLocalization.m_stringData);
    }
}

/// <summary>The tables the SDK and the game ship: every id the system uses, in English and in Chinese.</summary>
public class ShippedTableTests
{
    private static readonly string[] SdkIds = ["Privacy", "Feedback"];
    /// <summary>
    /// Ids listed here must be found in the shipped tables; an id added to the game needs adding
    /// here to be checked.
    /// </summary>
    private static readonly string[] GameIds = ["appname", "taptoplay", "youwin", "tap", "retry", "level", "levels", "loading"];

    /// <summary>
    /// Turns a resource that is not packed into a failure naming its path, instead of passing null
    /// on to the parsing.
    /// </summary>
    private static string Table(System.Reflection.Assembly assembly, string path) =>
        new TextResources(assembly).Read(path) ?? throw new InvalidOperationException($"{path} is not packed");

    public static TheoryData<string> Tables => new() { "sdk", "game" };

    /// <summary>
    /// The SDK's table is read from the SDK's assembly, the game's from a copy packed into this
    /// test assembly.
    /// </summary>
    private static string TableText(string which) => which == "sdk"
        ? Table(typeof(NUBOLocalization).Assembly, "localizations/nubostring")
        : Table(typeof(ShippedTableTests).Assembly, "shipped/game/string");

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryEntry_HasAnIdAnEnglishAndAChineseText_AndNoIdTwice(string which)
    {
        // Ordinal comparison treats "Level" and "level" as two ids.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (string raw in TableText(which).Split('\n'))
        {
            // Tabs are not trimmed, so a line that begins with a tab and then # counts as an entry
            // and has to meet the format.
            string line = raw.Trim(' ', '\r', '\n');
            if (line.Length == 0 || line[0] == '#') continue;
            string[] columns = line.Split('|');
            // Exactly three columns: "a|b" has two and fails here, while "a|b|" has three and
            // fails later for want of Chinese text.
            Assert.True(columns.Length == 3, $"{which}: '{line}' should be id|English|Chinese");
            Assert.True(ids.Add(columns[0].Trim()), $"{which}: '{columns[0]}' is given twice");
            Assert.True(columns[0].Trim().Length > 0 && columns[1].Trim().Length > 0, $"{which}: '{line}' lacks its id or English text");
            // One character from U+4E00 to U+9FFF is enough, so mixed text passes but a column
            // that merely repeats the English does not.
            Assert.True(columns[2].Any(c => c is >= '\u4e00' and <= '\u9fff'), $"{which}: '{line}' has no Chinese text");
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void EveryIdTheSystemUses_HasItsOwnTextInBothLanguages(SystemLanguage language)
    {
        using var t = new SdkTestEngine(language);
        NUBOLocalization.init();
        // init leaves a loaded table; emptying it ensures that the ids below are found in the
        // shipped texts and not in what init read.
        NUBOLocalization.m_stringData!.Clear();
        NUBOLocalization.parseStringData(TableText("sdk"));
        NUBOLocalization.parseStringData(TableText("game"));

        foreach (string id in SdkIds.Concat(GameIds))
        {
            // A missing id would come back as itself and pass this check; the empty log asserted
            // after the loop is what rules that out.
            Assert.False(string.IsNullOrWhiteSpace(NUBOLocalization.getString(id)), id);
        }
        // No fallback and no missing id: each was found with a text in the language's own column.
        Assert.Empty(t.SdkLines);
        Assert.Equal(language == SystemLanguage.English ? "Cube Knockout" : "方块大碰撞", NUBOLocalization.getString("appname"));
    }
}
