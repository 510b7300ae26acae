namespace Platform.FrameLoop;

/// <summary>
/// The objects layers above the platform keep per engine (the SDK's state, the game's own), one
/// of each type, made on first use and ended with the engine. The platform knows none of them.
/// </summary>
/// <remarks>
/// Reads take no lock: the frame thread asks for its extensions on every facade call. An
/// extension is added by swapping in a longer array; when two threads race to add the same type,
/// one result is kept and the other dropped, so a factory must do nothing but make the object.
/// </remarks>
public sealed class EngineExtensions : IDisposable
{
    private readonly Engine _engine;
    private Entry[] _entries = [];

    private readonly record struct Entry(Type Type, object Value);

    internal EngineExtensions(Engine engine) => _engine = engine;

    /// <summary>The engine's <typeparamref name="T"/>, made by <paramref name="create"/> when it has none yet.</summary>
    public T GetOrAdd<T>(Func<Engine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Find<T>() is { } found) return found;
        var made = create(_engine) ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} made nothing");
        while (true)
        {
            var entries = Volatile.Read(ref _entries);
            foreach (var entry in entries)
                if (entry.Type == typeof(T)) return (T)entry.Value;
            Entry[] longer = [.. entries, new Entry(typeof(T), made)];
            if (ReferenceEquals(Interlocked.CompareExchange(ref _entries, longer, entries), entries)) return made;
        }
    }

    /// <summary>The engine's <typeparamref name="T"/>; absent when nothing has made one.</summary>
    public T? Find<T>() where T : class
    {
        var entries = Volatile.Read(ref _entries);
        for (int i = 0; i < entries.Length; i++)
            if (entries[i].Type == typeof(T)) return (T)entries[i].Value;
        return null;
    }

    /// <summary>Ends the extensions that hold resources, newest first.</summary>
    public void Dispose()
    {
        var entries = Interlocked.Exchange(ref _entries, []);
        for (int i = entries.Length - 1; i >= 0; i--) (entries[i].Value as IDisposable)?.Dispose();
    }
}
