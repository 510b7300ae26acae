using System.Globalization;

namespace Platform.Device;

/// <summary>Maps culture names such as "zh-Hant-TW" or "en_US" to a <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguageParser
{
    /// <summary>
    /// Case-insensitive, '_' read as '-'. A Chinese script subtag (Hans, Hant) decides
    /// before a region (CN, SG simplified; TW, HK, MO traditional); "zh" with neither is
    /// <see cref="SystemLanguage.Chinese"/>. Empty or malformed names are
    /// <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return SystemLanguage.Unknown;
        }
        string[] subtags = name.Trim().Replace('_', '-').ToLowerInvariant().Split('-');
        if (!IsWellFormed(subtags))
        {
            return SystemLanguage.Unknown;
        }
        return subtags[0] switch
        {
            "en" => SystemLanguage.English,
            "zh" => ChineseVariant(subtags),
            _ => SystemLanguage.Other,
        };
    }

    /// <summary>The language of <see cref="CultureInfo.CurrentUICulture"/>.</summary>
    public static SystemLanguage Current() => FromCultureName(CultureInfo.CurrentUICulture.Name);

    private static SystemLanguage ChineseVariant(string[] subtags)
    {
        if (subtags.Contains("hans"))
        {
            return SystemLanguage.ChineseSimplified;
        }
        if (subtags.Contains("hant"))
        {
            return SystemLanguage.ChineseTraditional;
        }
        foreach (string subtag in subtags.AsSpan(1))
        {
            switch (subtag)
            {
                case "cn" or "sg":
                    return SystemLanguage.ChineseSimplified;
                case "tw" or "hk" or "mo":
                    return SystemLanguage.ChineseTraditional;
            }
        }
        return SystemLanguage.Chinese;
    }

    // A language of 2-8 letters, then subtags of 1-8 letters or digits.
    private static bool IsWellFormed(string[] subtags)
    {
        string language = subtags[0];
        if (language.Length is < 2 or > 8 || !language.All(char.IsAsciiLetterLower))
        {
            return false;
        }
        foreach (string subtag in subtags.AsSpan(1))
        {
            if (subtag.Length is < 1 or > 8 || !subtag.All(char.IsAsciiLetterOrDigit))
            {
                return false;
            }
        }
        return true;
    }
}
