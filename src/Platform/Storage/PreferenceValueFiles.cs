using System.Security.Cryptography;
using System.Text;

namespace Platform.Storage;

/// <summary>A string the preference file keeps in a file of its own: which file, and whether its text is sealed.</summary>
internal readonly record struct ApartValue(string File, bool Sealed);

/// <summary>
/// Large strings of the preferences (a stored remote ad configuration runs to megabytes), each in a
/// file of its own beside the preference file, named by a hash of its content:
/// <c>prefs.json.value-HASH</c>. A change to any other value then rewrites only the small
/// preference file, never the large text that did not change. A new value's file is written before
/// the preference file that names it and old ones are removed after, so a kill at any moment leaves
/// the preference file naming files that are there, whole.
/// </summary>
internal sealed class PreferenceValueFiles(string preferenceFile)
{
    /// <summary>Strings at least this long are kept apart.</summary>
    public const int Threshold = 16 * 1024;

    private const string Marker = ".value-";
    private const int HashChars = 40;

    // Texts whose files were written or read in this run, by name: not written again.
    private readonly HashSet<string> _present = new(StringComparer.Ordinal);

    private string Prefix => Path.GetFileName(preferenceFile) + Marker;

    public static bool IsFileName(string name) => name.Length == HashChars && name.All(char.IsAsciiHexDigitLower);

    public string PathOf(string name) => preferenceFile + Marker + name;

    /// <summary>The name of the file that holds <paramref name="text"/>.</summary>
    public static string NameFor(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..HashChars];

    /// <summary>Makes sure the file of <paramref name="text"/> exists; returns its name.</summary>
    /// <exception cref="IOException">and the other file-system exceptions.</exception>
    public string Keep(string text, string name)
    {
        if (_present.Contains(name)) return name;
        AtomicFile.Write(PathOf(name), Encoding.UTF8.GetBytes(text));
        _present.Add(name);
        return name;
    }

    /// <summary>The text of a file; false, with why, when it is missing, too large or not the text its name says.</summary>
    public bool TryRead(string name, out string text, out string problem)
    {
        text = "";
        try
        {
            text = Encoding.UTF8.GetString(RegularFile.ReadAll(PathOf(name), PreferenceStore.MaxFileBytes));
        }
        catch (FileNotFoundException)
        {
            problem = $"its file '{PathOf(name)}' is missing";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"its file '{PathOf(name)}' cannot be read: {e.Message}";
            return false;
        }
        if (NameFor(text) != name)
        {
            problem = $"its file '{PathOf(name)}' does not hold the text it was written with";
            return false;
        }
        _present.Add(name);
        problem = "";
        return true;
    }

    /// <summary>Removes the value files (and a killed writer's temporary files of them) that <paramref name="named"/> does not name.</summary>
    public void RemoveAllBut(IReadOnlyCollection<string> named)
    {
        try
        {
            string? folder = Path.GetDirectoryName(preferenceFile);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            foreach (string file in Directory.EnumerateFiles(folder, Prefix + "*"))
            {
                string rest = Path.GetFileName(file)[Prefix.Length..];
                if (rest.Length > HashChars && rest[HashChars] == '.')
                {
                    // A temporary file: its writer may still be about to rename it.
                    AtomicFile.RemoveOrphanedTemps(PathOf(rest[..HashChars]));
                    continue;
                }
                if (named.Contains(rest)) continue;
                File.Delete(file);
                _present.Remove(rest);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers only cost disk space; the next write tries again.
        }
    }
}
