namespace Platform.Testing;

/// <summary>
/// The scene folders the engines of one flow of execution read their scenes from, as the kit
/// made them. A test runner starts a log in a test's flow (<see cref="Start"/>); every kit-made
/// engine in that flow, and in the threads and tasks it starts, writes its folder into it, so
/// the runner can tell afterwards which scenes a test used.
/// </summary>
public sealed class SceneFolderLog
{
    private static readonly AsyncLocal<SceneFolderLog?> s_current = new();

    private readonly object _gate = new();
    private readonly List<string> _folders = [];

    /// <summary>Starts a log for the calling flow, replacing one it had.</summary>
    public static SceneFolderLog Start()
    {
        var log = new SceneFolderLog();
        s_current.Value = log;
        return log;
    }

    /// <summary>The log of the calling flow; absent when none was started.</summary>
    public static SceneFolderLog? Current => s_current.Value;

    /// <summary>The folders read so far, as full paths, each once, in the order first read.</summary>
    public IReadOnlyList<string> Folders
    {
        get
        {
            lock (_gate) return [.. _folders];
        }
    }

    internal static void Note(string folder)
    {
        if (s_current.Value is not { } log) return;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (log._gate)
        {
            if (!log._folders.Contains(full)) log._folders.Add(full);
        }
    }
}
