namespace Platform.Assets;

/// <summary>
/// Loose files shipped beside the game (level lists, configuration) read by name. Reading
/// never throws: a file that is missing, unreadable or outside the folder reads as empty.
/// </summary>
public sealed class StreamingAssets
{
    private readonly string _root;

    public StreamingAssets(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _root = Path.TrimEndingDirectorySeparator(Folder) + Path.DirectorySeparatorChar;
    }

    /// <summary>The full path of the assets folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// The full path of <paramref name="fileName"/> inside the folder, or null when the name
    /// is empty, rooted, or climbs out with <c>..</c>. Slashes of either kind separate folders.
    /// </summary>
    public string? ResolvePath(string fileName)
    {
        string? relative = RelativeName.Normalize(fileName);
        if (relative is null)
        {
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar)));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        // Belt and braces: whatever the name looked like, the result must lie below the root.
        return full.StartsWith(_root, StringComparison.Ordinal) && full.Length > _root.Length ? full : null;
    }

    /// <summary>The whole file as UTF-8 text without a byte-order mark; empty when it cannot be read.</summary>
    public string ReadText(string fileName)
    {
        string? path = ResolvePath(fileName);
        if (path is null)
        {
            return "";
        }
        try
        {
            return Utf8Text.Decode(File.ReadAllBytes(path));
        }
        catch (Exception)
        {
            // Callers treat "no content" uniformly; nothing the file system throws may reach them.
            return "";
        }
    }
}
