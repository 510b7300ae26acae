/*
 * Checks that the player's choice of language wins over the one the device reports, and that
 * Changed is raised only when the language in effect really changes.
 */
using Platform.Device;

namespace Platform.Tests.Device;

public class LanguageSettingTests
{
    [Theory]
    [InlineData(SystemLanguage.English, null, SystemLanguage.English)]
    [InlineData(SystemLanguage.ChineseTraditional, null, SystemLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.English, SystemLanguage.English)]
    [InlineData(SystemLanguage.Other, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    public void TheChoiceWins_AndNoChoiceFollowsTheDevice(SystemLanguage reported, SystemLanguage? chosen, SystemLanguage inEffect)
    {
        var language = new LanguageSetting(reported) { Chosen = chosen };
        Assert.Equal(inEffect, language.Current);
        Assert.Equal(reported, language.Reported);
    }

    [Fact]
    public void Readers_HearOfEveryChangeOfTheLanguageInEffect_AndOfNothingElse()
    {
        var language = new LanguageSetting(SystemLanguage.English);
        var heard = new List<SystemLanguage>();
        language.Changed += heard.Add;

        language.Chosen = SystemLanguage.English; // the same language in effect: no news
        language.Chosen = SystemLanguage.ChineseSimplified;
        language.Chosen = SystemLanguage.ChineseSimplified;
        // Clearing the choice falls back to the reported English, which is a change from Chinese
        // and so is heard.
        language.Chosen = null;

        Assert.Equal([SystemLanguage.ChineseSimplified, SystemLanguage.English], heard);
        // Version moves with the event: four assignments, but only two of them changed the
        // language in effect.
        Assert.Equal(2, language.Version);
        Assert.False(language.IsChinese);
    }
}
