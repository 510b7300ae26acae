namespace Platform.Os;

/// <summary>Remembers what it was asked to open instead of opening it; for headless runs and tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly object _gate = new();
    private readonly List<string> _opened = new();

    /// <summary>The allowed addresses, as given, in order (a snapshot).</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_gate)
            {
                return _opened.ToArray();
            }
        }
    }

    /// <summary>Records the address when <see cref="UrlPolicy"/> allows it.</summary>
    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out _))
        {
            return false;
        }
        lock (_gate)
        {
            _opened.Add(url);
        }
        return true;
    }
}
