using Platform.Logging;

namespace Platform.Storage;

/// <summary>
/// The persistent key/value store of 32-bit ints and strings. Every change replaces the
/// file atomically, so a crash or a kill leaves either the old or the new content; large strings
/// live in files of their own (<see cref="PreferenceValueFiles"/>), written only when they change.
/// The in-memory values are the truth for reads; a write that fails is reported once and
/// never thrown to the caller.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The largest preference file read; anything larger is moved aside as corrupt.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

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
    private readonly PreferenceValueFiles? _values;
    private readonly BackgroundSaver<Snapshot>? _saver;
    private long _changeCount;
    private long _savedChange;
    private volatile bool _canSave = true;
    private bool _readFailed;
    private bool _sealFailed;

    /// <param name="filePath">The preferences file; null keeps everything in memory.</param>
    /// <param name="log">Receives the error lines about unreadable or unwritable files.</param>
    /// <param name="writeInBackground">
    /// Changes return at once and a writer of their own saves them, the latest first and one file
    /// for many changes: for the game, whose frames must not wait on the disk. <see cref="Flush"/>
    /// waits for it. Otherwise every change is on disk when it returns.
    /// </param>
    public PreferenceStore(string? filePath, ILog log, bool writeInBackground = false)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (filePath is null)
        {
            return;
        }
        _filePath = Path.GetFullPath(filePath);
        _seal = new PreferenceSeal(_filePath + PreferenceSeal.KeyFileSuffix);
        _values = new PreferenceValueFiles(_filePath);
        if (writeInBackground) _saver = new BackgroundSaver<Snapshot>(Save);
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
        // Scores are set during play, a cube at a time: no closure is made per call.
        Change((Store: this, Key: key, Value: value), static s =>
        {
            bool removed = s.Store._strings.Remove(s.Key) | s.Store._unopened.Remove(s.Key);
            if (!removed && s.Store._ints.TryGetValue(s.Key, out int old) && old == s.Value)
            {
                return false;
            }
            s.Store._ints[s.Key] = s.Value;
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
    // the frame thread never wait for a disk flush started by another thread; in the background,
    // the caller does not wait for the disk at all.
    private void Change(Func<bool> apply) => Change(apply, static a => a());

    private void Change<TState>(TState state, Func<TState, bool> apply)
    {
        Snapshot snapshot;
        lock (_gate)
        {
            if (!apply(state) || _filePath is null)
            {
                return;
            }
            snapshot = TakeSnapshot(++_changeCount);
        }
        if (_saver is { } saver) saver.Hand(snapshot);
        else Save(snapshot);
    }

    /// <summary>The values of one moment, as the writer needs them; the strings are shared, not copied.</summary>
    internal sealed record Snapshot(long Change, Dictionary<string, int> Ints, List<KeyValuePair<string, string>> Clear,
        List<KeyValuePair<string, string>> Sealed, Dictionary<string, string> Unopened);

    // Under the data lock.
    private Snapshot TakeSnapshot(long change)
    {
        var clear = new List<KeyValuePair<string, string>>(_strings.Count);
        var sealedValues = new List<KeyValuePair<string, string>>();
        foreach (var pair in _strings) (_sealedKeys.Contains(pair.Key) ? sealedValues : clear).Add(pair);
        return new Snapshot(change, new Dictionary<string, int>(_ints, StringComparer.Ordinal), clear, sealedValues,
            new Dictionary<string, string>(_unopened, StringComparer.Ordinal));
    }

    // Texts sealed before, by key, with the value each was sealed from: an unchanged value is not sealed again.
    private readonly Dictionary<string, (string Value, string Text)> _sealedAs = new(StringComparer.Ordinal);

    // Value files' names, by key, with the text each was made from: a large text is hashed once.
    private readonly Dictionary<string, (string Text, string Name)> _fileOf = new(StringComparer.Ordinal);

    // The file's bytes for a snapshot, the large texts kept in files of their own; under the save lock.
    private byte[] Content(Snapshot snapshot, out List<string> files)
    {
        var clear = new List<KeyValuePair<string, string>>(snapshot.Clear.Count);
        var sealedTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        var apart = new Dictionary<string, ApartValue>(StringComparer.Ordinal);
        foreach (var pair in snapshot.Clear)
        {
            if (pair.Value.Length >= PreferenceValueFiles.Threshold) apart[pair.Key] = new ApartValue(KeepApart(pair.Key, pair.Value), false);
            else clear.Add(pair);
        }
        foreach (var (key, value) in snapshot.Sealed)
        {
            if (SealedTextOf(key, value) is { } text) AddSealed(key, text);
        }
        foreach (var (key, text) in snapshot.Unopened) AddSealed(key, text);
        files = [.. apart.Values.Select(a => a.File)];
        return PreferenceFile.Serialize(snapshot.Ints, clear, sealedTexts, apart);

        void AddSealed(string key, string text)
        {
            if (text.Length >= PreferenceValueFiles.Threshold) apart[key] = new ApartValue(KeepApart(key, text), true);
            else sealedTexts[key] = text;
        }
    }

    private string KeepApart(string key, string text)
    {
        if (!(_fileOf.TryGetValue(key, out var known) && ReferenceEquals(known.Text, text)))
        {
            known = (text, PreferenceValueFiles.NameFor(text));
            _fileOf[key] = known;
        }
        return _values!.Keep(text, known.Name);
    }

    private string? SealedTextOf(string key, string value)
    {
        if (_sealedAs.TryGetValue(key, out var known) && ReferenceEquals(known.Value, value)) return known.Text;
        if (SealOrNone(key, value) is not { } text) return null;
        _sealedAs[key] = (value, text);
        return text;
    }

    // A value that cannot be sealed is left out of the file: kept in memory, never written in the clear.
    private string? SealOrNone(string key, string value)
    {
        try
        {
            string text = _seal!.Seal(key, value);
            _sealFailed = false;
            NoteKeyFile();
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

    private bool _keyFileNoted;

    // What the seal had to do to its key file, said once.
    private void NoteKeyFile()
    {
        if (_keyFileNoted || _seal is null) return;
        if (_seal.MovedAside is { } aside)
        {
            _keyFileNoted = true;
            _log.Write(LogSeverity.Error, $"preferences key file '{_seal.KeyFilePath}' was not a regular file; moved it to '{aside}', and what is sealed from now on is sealed with a new key");
        }
        else if (_seal.Tightened)
        {
            _keyFileNoted = true;
            _log.Write(LogSeverity.Info, $"preferences key file '{_seal.KeyFilePath}' could be read by other users; it is owner-only now");
        }
    }

    private void Save(Snapshot snapshot)
    {
        lock (_saveGate)
        {
            if (snapshot.Change < _savedChange || _readFailed)
            {
                return; // a newer state is already on disk, or the file holds progress we could not read
            }
            try
            {
                // The value files first: the preference file never names one that is not there.
                byte[] content = Content(snapshot, out var files);
                AtomicFile.Write(_filePath!, content);
                _savedChange = snapshot.Change;
                _values!.RemoveAllBut(files);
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

    /// <summary>
    /// Waits until every change made so far is on disk (or failed to be), for at most
    /// <paramref name="timeout"/>; false when it ran out. Only a store that writes in the background waits.
    /// </summary>
    public bool Flush(TimeSpan timeout) => _saver?.WaitUntilIdle(timeout) ?? true;

    private void Load()
    {
        string path = _filePath!;
        byte[] content;
        try
        {
            content = RegularFile.ReadAll(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is NotARegularFileException or FileTooLargeException)
        {
            // A pipe or a device read as progress would hang or fill memory at every launch.
            MoveAside(path, ex.Message);
            return;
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
        var apart = new Dictionary<string, ApartValue>(StringComparer.Ordinal);
        try
        {
            PreferenceFile.Parse(content, _ints, _strings, sealedTexts, apart);
        }
        catch (FormatException ex)
        {
            _ints.Clear();
            _strings.Clear();
            MoveAside(path, ex.Message);
            return;
        }
        foreach (var (key, value) in apart)
        {
            if (!_values!.TryRead(value.File, out string text, out string problem))
            {
                _log.Write(LogSeverity.Error, $"preferences file '{path}': the value of '{key}' is lost ({problem}); it reads as missing");
                continue;
            }
            _fileOf[key] = (text, value.File);
            if (value.Sealed) sealedTexts[key] = text;
            else _strings[key] = text;
        }
        _values!.RemoveAllBut([.. apart.Values.Select(a => a.File)]);
        foreach (var (key, text) in sealedTexts)
        {
            _sealedKeys.Add(key);
            bool opened = _seal!.TryOpen(key, text, out string value, out string problem);
            NoteKeyFile();
            if (opened)
            {
                _strings[key] = value;
                _sealedAs[key] = (value, text);
                continue;
            }
            _unopened[key] = text;
            _log.Write(LogSeverity.Error, $"preferences file '{path}': the sealed value of '{key}' cannot be opened ({problem}); it is kept as it is and reads as missing");
        }
    }

    private void MoveAside(string path, string problem)
    {
        try
        {
            string aside = AsideFile.Move(path, "corrupt");
            _log.Write(LogSeverity.Error, $"preferences file '{path}' is corrupt ({problem}); moved it to '{aside}' and starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogSeverity.Error, $"preferences file '{path}' is corrupt ({problem}) and could not be moved aside ({ex.Message}); starting empty");
        }
    }
}
