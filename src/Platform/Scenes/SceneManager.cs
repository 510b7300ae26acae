using Platform.FrameLoop;
using Platform.Logging;

namespace Platform.Scenes;

/// <summary>Makes scenes by name: scene files, or code in tests.</summary>
public interface ISceneSource
{
    /// <summary>True when a scene of that name exists.</summary>
    bool Has(string name);

    /// <summary>Builds the scene whole, or throws <see cref="SceneLoadException"/> having built nothing.</summary>
    Scene Build(string name, int buildIndex);
}

/// <summary>A scene file or build list that cannot be used; the message names the file and the entry.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The running scenes: the active one, the build order, and a scene of objects that survive
/// loads. A load requested during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneManager : IDisposable
{
    private readonly Engine _engine;
    private readonly Scene _persistent;
    private readonly List<Scene> _loaded = [];
    private ISceneSource? _source;
    private string? _requested;
    private string? _fallback;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        _persistent = new Scene("(kept across loads)") { Engine = engine };
        _loaded.Add(_persistent);
    }

    /// <summary>Scene names by build position.</summary>
    public IReadOnlyList<string> BuildOrder { get; private set; } = [];

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>The scene that holds objects marked to survive loads.</summary>
    public Scene PersistentScene => _persistent;

    /// <summary>The active scene and the kept objects: what runs each frame (kept objects first).</summary>
    /// <remarks>The list itself, so the frame loop walks it with the list's own enumerator and allocates nothing.</remarks>
    internal List<Scene> LoadedScenes => _loaded;

    /// <summary>A load waiting for the end of the frame.</summary>
    public string? RequestedScene => _requested;

    /// <summary>How many scene loads happened, for tools and tests.</summary>
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void Configure(ISceneSource source, IReadOnlyList<string> buildOrder)
    {
        _source = source;
        BuildOrder = buildOrder;
    }

    /// <summary>Asks for a scene by name; it loads at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        _requested = name;
        _fallback = null;
    }

    /// <summary>
    /// Asks for a scene by name, and for <paramref name="orElse"/> should that one be missing or
    /// broken: one error line names both, and the other scene loads in its place.
    /// </summary>
    public void LoadScene(string name, string orElse)
    {
        _requested = name;
        _fallback = orElse;
    }

    /// <summary>Asks for the scene at a build position; an empty position is an error line and no load.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildOrder.Count)
        {
            _engine.Log.Write(LogSeverity.Error, $"Scene load refused: no scene at build position {buildIndex} (the build order has {BuildOrder.Count})");
            return;
        }
        _requested = BuildOrder[buildIndex];
        _fallback = null;
    }

    /// <summary>Loads a scene at once (start-up, tools). Returns false, with an error line, when it cannot.</summary>
    public bool LoadSceneNow(string name) => LoadSceneNow(name, null);

    private bool LoadSceneNow(string name, string? orElse)
    {
        _requested = null;
        _fallback = null;
        if (_source is null) throw new InvalidOperationException("no scene source configured");
        string instead = orElse is null || orElse == name ? "" : $"; opening '{orElse}' instead";
        if (!_source.Has(name))
        {
            _engine.Log.Write(LogSeverity.Error, $"Scene load refused: there is no scene named '{name}'{instead}");
            return instead.Length > 0 && LoadSceneNow(orElse!, null);
        }
        Scene scene;
        try
        {
            scene = _source.Build(name, IndexOf(name));
        }
        catch (SceneLoadException e)
        {
            _engine.Log.Write(LogSeverity.Error, $"Scene load failed: {e.Message}{instead}");
            return instead.Length > 0 && LoadSceneNow(orElse!, null);
        }
        Activate(scene);
        return true;
    }

    /// <summary>Makes an already built scene the active one (tests build scenes in code).</summary>
    public void Activate(Scene scene)
    {
        if (ActiveScene is { } old)
        {
            _loaded.Remove(old);
            old.Unload();
        }
        scene.Engine = _engine;
        scene.Camera.ViewportWidth = _engine.ScreenWidth;
        scene.Camera.ViewportHeight = _engine.ScreenHeight;
        ActiveScene = scene;
        _loaded.Add(scene);
        LoadCount++;
        scene.WakePending();
        // Objects that removed themselves while waking (a second copy of a kept object) go now,
        // before the scene's first frame.
        scene.FlushDestroyed();
        SceneLoaded?.Invoke(scene);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < BuildOrder.Count; i++)
            if (BuildOrder[i] == name) return i;
        return -1;
    }

    internal void PerformRequestedLoad()
    {
        if (_requested is not { } name) return;
        LoadSceneNow(name, _fallback);
    }

    /// <summary>Keeps a top-level object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Scene == _persistent) return;
        if (obj.Parent is not null) throw new InvalidOperationException($"only top-level objects survive scene loads; '{obj.Name}' has a parent");
        obj.Scene?.Release(obj);
        _persistent.Add(obj);
    }

    /// <summary>Ends every scene, the one of objects kept across loads too.</summary>
    public void Dispose() => UnloadAll();

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray()) s.Unload();
        _loaded.Clear();
        ActiveScene = null;
    }
}
