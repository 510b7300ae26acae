namespace ConfigServer;

/// <summary>
/// Finds the file that answers a request: the most specific folder that has it wins.
/// For package name P, channel C and file F, in this order:
/// <c>ROOT/P/C/F</c>, <c>ROOT/P/F</c>, <c>ROOT/C/F</c>, <c>ROOT/F</c>; an empty channel skips
/// the two channel folders. Each file is looked up on its own, so a channel folder may hold
/// only one of the two files.
/// </summary>
public sealed class ConfigFileLookup
{
    /// <summary>The lookup order as the help text and the start-up line show it.</summary>
    public const string OrderText = "ROOT/<package_name>/<channel>/FILE, ROOT/<package_name>/FILE, ROOT/<channel>/FILE, ROOT/FILE";

    private readonly string _root;

    /// <param name="root">The served folder; it must exist.</param>
    public ConfigFileLookup(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root => _root;

    /// <summary>The candidate paths for one request, most specific first.</summary>
    /// <param name="packageName">A plain name (<see cref="PlainName.IsPlain"/>).</param>
    /// <param name="channel">A plain name, or empty for none.</param>
    /// <param name="fileName">"gbcfg.json" or "adcfg.json".</param>
    /// <exception cref="ArgumentException">a name is not plain: the caller must have refused it.</exception>
    public IEnumerable<string> Candidates(string packageName, string channel, string fileName)
    {
        if (!PlainName.IsPlain(packageName)) throw new ArgumentException($"'{packageName}' is not a plain name", nameof(packageName));
        if (channel.Length > 0 && !PlainName.IsPlain(channel)) throw new ArgumentException($"'{channel}' is not a plain name", nameof(channel));
        if (!PlainName.IsPlain(fileName)) throw new ArgumentException($"'{fileName}' is not a plain name", nameof(fileName));
        bool withChannel = channel.Length > 0;
        if (withChannel) yield return Inside(packageName, channel, fileName);
        yield return Inside(packageName, fileName);
        if (withChannel) yield return Inside(channel, fileName);
        yield return Inside(fileName);
    }

    /// <summary>The first candidate that something other than a folder stands under (whether it may be served is for <see cref="ConfigSnapshots"/>), or null.</summary>
    public string? Find(string packageName, string channel, string fileName) =>
        Candidates(packageName, channel, fileName).FirstOrDefault(ConfigSnapshots.Exists);

    /// <summary>The path relative to the root with '/' separators, for log lines.</summary>
    public string Relative(string path) => Path.GetRelativePath(_root, path).Replace(Path.DirectorySeparatorChar, '/');

    // The names are plain already; checking the result as well keeps a future change to the
    // name rule from ever reading outside the root.
    private string Inside(params string[] parts)
    {
        string path = Path.GetFullPath(Path.Combine([_root, .. parts]));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"'{string.Join('/', parts)}' leads outside the root");
        }
        return path;
    }
}

/// <summary>The names that may become a folder or file name under the root.</summary>
public static class PlainName
{
    public const int MaxLength = 128;

    /// <summary>What a plain name is, for error replies and the help text.</summary>
    public const string Rule = "letters, digits, '.', '_' and '-' only, not starting with '.', at most 128 characters";

    /// <summary>
    /// ASCII letters, digits, '.', '_' and '-', not starting with '.' (which also keeps out
    /// "." and ".." and the server's own hidden folder), 1 to <see cref="MaxLength"/> characters.
    /// </summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.') return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        }
        return true;
    }
}
