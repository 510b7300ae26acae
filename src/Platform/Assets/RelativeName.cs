namespace Platform.Assets;

/// <summary>
/// Checks names that address a file below a root: forward or back slashes, no rooted or
/// drive-qualified names, no <c>..</c> segments, no NUL characters.
/// </summary>
internal static class RelativeName
{
    /// <summary>The name with '/' separators, or null when it could reach outside its root.</summary>
    public static string? Normalize(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0'))
        {
            return null;
        }
        string normalized = name.Replace('\\', '/');
        if (normalized.StartsWith('/') || normalized.Contains(':') || Path.IsPathRooted(normalized))
        {
            return null;
        }
        foreach (string segment in normalized.Split('/'))
        {
            if (segment == "..")
            {
                return null;
            }
        }
        return normalized;
    }
}
