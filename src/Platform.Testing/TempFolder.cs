namespace Platform.Testing;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "kit-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder; nothing is made.</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>A folder inside this one, made when missing.</summary>
    public string Folder(string relative) => Directory.CreateDirectory(File(relative)).FullName;

    /// <summary>Writes text (UTF-8, no byte-order mark) to a file inside the folder, making its folders; returns its full path.</summary>
    public string Write(string relative, string text)
    {
        string path = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            // Tests may have taken write permission away; give it back so the folder can go.
            if (!OperatingSystem.IsWindows() && Directory.Exists(Path))
            {
                foreach (string dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                {
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Something still closing a file in it: leftovers in the temporary folder are harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
