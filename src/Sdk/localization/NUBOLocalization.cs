using System.Diagnostics.CodeAnalysis;
using Platform.Device;

namespace Nubo;

/// <summary>
/// Turns a text id into the text of the player's language. The SDK's and the app's string
/// tables are read into one table at the first lookup, the language column is picked from the
/// language in effect (per engine: the player's choice in the game's settings, else the system
/// language), again whenever that changes, and a lookup never fails: a missing text falls back to
/// the English column, then to the id itself, with a log line.
/// </summary>
/// <remarks>
/// Table format, one entry per line: <c>id|English|Chinese</c>. Each line is trimmed of blanks,
/// CR and LF (not tabs); empty lines and lines starting with "#" are skipped; "|" separates
/// columns with no escaping, and empty columns count. The id is column 0 trimmed of all white
/// space. A later line with the same id replaces the earlier entry, and the app's table is read
/// after the SDK's. "\n" (backslash, n) in a text is a line break.
/// </remarks>
public static class NUBOLocalization
{
    public const string TAG = "NUBOLocalization adver";

    public const int STRING_ENGLISH = 1;
    public const int STRING_CHINESE = 2;
    public const int STRING_DEFAULT = 1;

    /// <summary>The SDK's own texts, read first.</summary>
    internal const string SDK_TABLE = "localizations/nubostring";

    /// <summary>The app's texts, read second so they win.</summary>
    internal const string APP_TABLE = "localizations/string";

    private static ReadOnlySpan<char> LineTrim => [' ', '\r', '\n'];

    /// <summary>Id to the entry's whole line split into columns; absent until the current engine's first lookup.</summary>
    internal static Dictionary<string, string[]>? m_stringData
    {
        get => SdkSession.CurrentOrNull?.m_stringData;
        set => SdkSession.Current.m_stringData = value;
    }

    /// <summary>The column lookups use: 1 until the table is loaded, then the language in effect's.</summary>
    internal static int m_currentLanguageIndex
    {
        get => SdkSession.CurrentOrNull?.m_currentLanguageIndex ?? STRING_ENGLISH;
        set => SdkSession.Current.m_currentLanguageIndex = value;
    }

    /// <summary>The text of <paramref name="id"/> in the current language; never absent when the id is not.</summary>
    [return: NotNullIfNotNull(nameof(id))]
    public static string? getString(string? id)
    {
        var session = SdkSession.CurrentOrNull;
        if (session is not null && session.m_stringData is null) init();
        if (session?.m_stringData is not { } table)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "init fail.");
            return id;
        }
        if (id is null || !table.TryGetValue(id, out string[]? itemList))
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "can not find this id " + id);
            return id;
        }
        // The player may switch languages while the game runs: the column follows at the next lookup.
        if (session.m_languageVersion != session.Engine.Language.Version) PickColumn(session);
        int c = session.m_currentLanguageIndex;
        string message;
        if (c < itemList.Length)
        {
            string text = itemList[c].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            if (text.Length > 0) return text;
            message = "this language is empty ";
        }
        else
        {
            message = "can not find this language ";
        }
        session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, message + id);
        return getDefault(id, itemList);
    }

    /// <summary>
    /// Loads both tables and picks the column from the language in effect. Without a running
    /// engine the table stays absent, and lookups say "init fail.".
    /// </summary>
    internal static void init()
    {
        if (SdkSession.CurrentOrNull is not { } session) return;
        session.m_stringData = new Dictionary<string, string[]>(StringComparer.Ordinal);
        parseStringData(NUBOUtil.getStringFromAssets(SDK_TABLE));
        parseStringData(NUBOUtil.getStringFromAssets(APP_TABLE));
        PickColumn(session);
    }

    /// <summary>Chinese of any script or region reads the Chinese column; every other language, and one not known, the English.</summary>
    private static void PickColumn(SdkSession session)
    {
        var language = session.Engine.Language;
        session.m_languageVersion = language.Version;
        session.m_currentLanguageIndex = language.Current is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
            ? STRING_CHINESE
            : STRING_ENGLISH;
    }

    /// <summary>Adds the entries of one table's text; an absent or empty text adds nothing.</summary>
    internal static void parseStringData(string? stringRes)
    {
        if (string.IsNullOrEmpty(stringRes)) return;
        var session = SdkSession.Current;
        var table = session.m_stringData ??= new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string rawLine in stringRes.Split('\n'))
        {
            string line = rawLine.AsSpan().Trim(LineTrim).ToString();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] columns = line.Split('|');
            table[columns[0].Trim()] = columns;
        }
    }

    /// <summary>The English column trimmed, or the id when the entry has none or it is empty; "\n" pairs stay as they are.</summary>
    [return: NotNullIfNotNull(nameof(id))]
    internal static string? getDefault(string? id, string[] itemList)
    {
        if (itemList.Length <= STRING_DEFAULT) return id;
        string text = itemList[STRING_DEFAULT].Trim();
        return text.Length > 0 ? text : id;
    }
}
