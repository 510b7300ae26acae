using System.Globalization;
using Platform.Logging;

namespace Platform.Storage;

/// <summary>
/// The persistent key/value store of 32-bit ints and strings. Every change replaces the
/// whole file atomically, so a crash or a kill leaves either the old or the new content.
/// The in-memory values are the truth for reads; a write that fails is reported once and
/// never thrown to the caller.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _filePath;
    private readonly PreferenceSeal? _seal;
    // Keys whose strings the file holds sealed, never in the clear.
    private readonly HashSet<string> _sealedKeys = new(StringComparer.Ordinal);
    // Sealed texts of the file that could not be opened: written back as they were, so a key file
    // that cannot be read for now costs nothing for good. Their keys read as missing.
    private readonly Dictionary<string, string> _unopened = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private long _changeCount;
    private long _savedChange;
    private volatile bool _canSave = true;
    private bool _readFailed;
    private bool _sealFailed;

    /// <param name="filePath">The preferences file; null keeps everything in memory.</param>
    /// <param name="log">Receives the error lines about unreadable or unwritable files.</param>
    public PreferenceStore(string? filePath, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (filePath is null)
        {
            return;
        }
        _filePath = Path.GetFullPath(filePath);
        _seal = new PreferenceSeal(_filePath + PreferenceSeal.KeyFileSuffix);
        Load();
        AtomicFile.RemoveOrphanedTemps(_filePath);
        AtomicFile.RemoveOrphanedTemps(_seal.KeyFilePath);
    }

    /// <summary>A store without a file, for tools and the level checker.</summary>
    public static PreferenceStore InMemory(ILog? log = null) => new(null, log ?? new NullLog());

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => _filePath;

    /// <summary>
    /// False after a write has failed: changes are then kept in memory only. A later
    /// change tries to write again and sets it back to true when that succeeds. Also
    /// false for good when the existing file could not be read, so it is never replaced.
    /// </summary>
    public bool CanSave => _canSave;

    /// <summary>All keys, of both kinds (a snapshot).</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _ints.Keys.Concat(_strings.Keys).ToArray();
            }
        }
    }

    /// <summary>A snapshot of the int values.</summary>
    public IReadOnlyDictionary<string, int> Ints
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, int>(_ints, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>A snapshot of the string values.</summary>
    public IReadOnlyDictionary<string, string> Strings
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, string>(_strings, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.TryGetValue(key, out int value) ? value : defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _strings.TryGetValue(key, out string? value) ? value : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    /// <summary>
    /// From now on the string under <paramref name="key"/> is written to the file sealed (see
    /// <see cref="PreferenceSeal"/>), never in the clear: for a value that carries a credential. A
    /// value the file holds in the clear is rewritten sealed at once. Reads are unchanged, and a
    /// value the file holds sealed stays sealed.
    /// </summary>
    public void Seal(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(() => _sealedKeys.Add(key) && _strings.ContainsKey(key));
    }

    /// <summary>Stores an int, replacing whatever the key held.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(() =>
        {
            bool removed = _strings.Remove(key) | _unopened.Remove(key);
            if (!removed && _ints.TryGetValue(key, out int old) && old == value)
            {
                return false;
            }
            _ints[key] = value;
            return true;
        });
    }

    /// <summary>Stores a string, replacing whatever the key held.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Change(() =>
        {
            bool removed = _ints.Remove(key) | _unopened.Remove(key);
            if (!removed && _strings.TryGetValue(key, out string? old) && old == value)
            {
                return false;
            }
            _strings[key] = value;
            return true;
        });
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(() => _ints.Remove(key) | _strings.Remove(key) | _unopened.Remove(key));
    }

    public void DeleteAll()
    {
        Change(() =>
        {
            bool any = _ints.Count > 0 || _strings.Count > 0 || _unopened.Count > 0;
            _ints.Clear();
            _strings.Clear();
            _unopened.Clear();
            return any;
        });
    }

    // Applies a change under the data lock and writes the file outside it, so readers on
    // the frame thread never wait for a disk flush started by another thread.
    private void Change(Func<bool> apply)
    {
        byte[] content;
        long change;
        lock (_gate)
        {
            if (!apply() || _filePath is null)
            {
                return;
            }
            change = ++_changeCount;
            content = Content();
        }
        Save(content, change);
    }

    // The file's bytes for the values of the moment; under the data lock.
    private byte[] Content()
    {
        if (_sealedKeys.Count == 0 && _unopened.Count == 0) return PreferenceFile.Serialize(_ints, _strings);
        var sealedTexts = new Dictionary<string, string>(_unopened, StringComparer.Ordinal);
        foreach (string key in _sealedKeys)
        {
            if (_strings.TryGetValue(key, out string? value) && SealOrNone(key, value) is { } text) sealedTexts[key] = text;
        }
        return PreferenceFile.Serialize(_ints, _strings.Where(p => !_sealedKeys.Contains(p.Key)), sealedTexts);
    }

    // A value that cannot be sealed is left out of the file: kept in memory, never written in the clear.
    private string? SealOrNone(string key, string value)
    {
        try
        {
            string text = _seal!.Seal(key, value);
            _sealFailed = false;
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_sealFailed)
            {
                _sealFailed = true;
                _log.Write(LogSeverity.Error, $"preferences file '{_filePath}': the value of '{key}' cannot be sealed ({ex.Message}); it is kept in memory only");
            }
            return null;
        }
    }

    private void Save(byte[] content, long change)
    {
        lock (_saveGate)
        {
            if (change < _savedChange || _readFailed)
            {
                return; // a newer state is already on disk, or the file holds progress we could not read
            }
            try
            {
                AtomicFile.Write(_filePath!, content);
                _savedChange = change;
                if (!_canSave)
                {
                    _canSave = true;
                    _log.Write(LogSeverity.Info, $"preferences file '{_filePath}' can be written again");
                }
            }
            catch (Exception ex)
            {
                // Whatever the file system throws, the game goes on with the values in memory.
                if (_canSave)
                {
                    _canSave = false;
                    _log.Write(LogSeverity.Error, $"preferences file '{_filePath}' cannot be written, progress cannot be saved: {ex.Message}");
                }
            }
        }
    }

    private void Load()
    {
        string path = _filePath!;
        byte[] content;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            content = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing now would replace progress we merely failed to read: keep it in memory only.
            _canSave = false;
            _readFailed = true;
            _log.Write(LogSeverity.Error, $"preferences file '{path}' cannot be read, progress cannot be saved: {ex.Message}");
            return;
        }
        var sealedTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            PreferenceFile.Parse(content, _ints, _strings, sealedTexts);
        }
        catch (FormatException ex)
        {
            _ints.Clear();
            _strings.Clear();
            MoveAside(path, ex.Message);
            return;
        }
        foreach (var (key, text) in sealedTexts)
        {
            _sealedKeys.Add(key);
            if (_seal!.TryOpen(key, text, out string value, out string problem))
            {
                _strings[key] = value;
                continue;
            }
            _unopened[key] = text;
            _log.Write(LogSeverity.Error, $"preferences file '{path}': the sealed value of '{key}' cannot be opened ({problem}); it is kept as it is and reads as missing");
        }
    }

    private void MoveAside(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.corrupt-{stamp}-{n}");
        }
        try
        {
            File.Move(path, aside);
            _log.Write(LogSeverity.Error, $"preferences file '{path}' is corrupt ({problem}); moved it to '{aside}' and starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogSeverity.Error, $"preferences file '{path}' is corrupt ({problem}) and could not be moved aside ({ex.Message}); starting empty");
        }
    }
}
