using Platform.Testing;

namespace Platform.Tests.TestSupport;

/// <summary>
/// A file path that cannot be written, and a way to make it writable again. Normally a
/// folder with mode 0555. Root ignores permission bits, so when the tests run as root
/// (containers, CI) the path instead lies below a plain file, which fails for anyone.
/// </summary>
internal sealed class UnwritableLocation : IDisposable
{
    private readonly string _folder;
    private readonly bool _blockedByFile;

    private UnwritableLocation(string folder, bool blockedByFile)
    {
        _folder = folder;
        _blockedByFile = blockedByFile;
        FilePath = Path.Combine(folder, "prefs.json");
    }

    public string FilePath { get; }

    public static UnwritableLocation Create(TempFolder temp)
    {
        string folder = temp.File("locked");
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())
        {
            File.WriteAllText(folder, "a file where the folder should be");
            return new UnwritableLocation(folder, blockedByFile: true);
        }
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return new UnwritableLocation(folder, blockedByFile: false);
    }

    public void Repair()
    {
        if (_blockedByFile)
        {
            File.Delete(_folder);
            Directory.CreateDirectory(_folder);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public void Dispose()
    {
        if (!_blockedByFile && !OperatingSystem.IsWindows() && Directory.Exists(_folder))
        {
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
