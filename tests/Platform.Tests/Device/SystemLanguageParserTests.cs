/*
 * Checks how culture names such as "zh-Hans-CN" are turned into the few languages the platform
 * tells apart, first from given names and then from the current UI culture.
 */
using System.Globalization;
using Platform.Device;

namespace Platform.Tests.Device;

public sealed class SystemLanguageParserTests
{
    /// <summary>
    /// For "zh" a script subtag decides first: zh-Hant-CN is traditional in spite of its region.
    /// Without a script the region decides, and with neither, or with a region such as US, the
    /// result is plain Chinese. Well-formed names of other languages give Other, "yue" among them,
    /// while missing or malformed names give Unknown. Case, underscores and outer blanks do not
    /// matter, but a blank inside the name does.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)] // the script decides over the region
    [InlineData("zh_cn", SystemLanguage.ChineseSimplified)]
    [InlineData("ZH-HANS", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_tw", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ZH", SystemLanguage.Chinese)]
    [InlineData("zh-US", SystemLanguage.Chinese)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("EN_gb", SystemLanguage.English)]
    [InlineData(" en-AU ", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.Other)]
    [InlineData("de", SystemLanguage.Other)]
    [InlineData("ja-JP", SystemLanguage.Other)]
    [InlineData("yue-Hant-HK", SystemLanguage.Other)]
    [InlineData(null, SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("   ", SystemLanguage.Unknown)]
    [InlineData("e", SystemLanguage.Unknown)]
    [InlineData("123", SystemLanguage.Unknown)]
    [InlineData("zh--CN", SystemLanguage.Unknown)]
    [InlineData("en-", SystemLanguage.Unknown)]
    [InlineData("zh CN", SystemLanguage.Unknown)]
    [InlineData("en-US!", SystemLanguage.Unknown)]
    [InlineData("中文", SystemLanguage.Unknown)]
    public void Culture_names_map_to_languages(string? name, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguageParser.FromCultureName(name));
    }

    [Fact]
    public void Current_follows_the_current_UI_culture()
    {
        // The culture is ambient state that other code reads too, so it is put back in the finally
        // block even when an assertion throws.
        CultureInfo saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("zh-TW");
            Assert.Equal(SystemLanguage.ChineseTraditional, SystemLanguageParser.Current());
            // The invariant culture belongs to no language, hence Unknown and not Other.
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            Assert.Equal(SystemLanguage.Unknown, SystemLanguageParser.Current());
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }
}
