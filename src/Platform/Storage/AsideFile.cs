using System.Globalization;

namespace Platform.Storage;

/// <summary>Moves a file the game cannot use out of its way, keeping it beside under a name that says when.</summary>
public static class AsideFile
{
    /// <summary>
    /// Renames <paramref name="path"/> to <c>path.TAG-yyyyMMddTHHmmssZ</c> (with a number when that is
    /// taken) and returns the new path. Renaming never opens the file, so it works on a pipe or a device too.
    /// </summary>
    /// <exception cref="IOException">and <see cref="UnauthorizedAccessException"/>: it could not be moved.</exception>
    public static string Move(string path, string tag)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.{tag}-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.{tag}-{stamp}-{n}");
        if (Directory.Exists(path) && RegularFile.KindOf(path) == FileKind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }
}
