using Platform.SceneFiles;
using Platform.Scenes;

namespace Platform.Testing;

/// <summary>Scenes from JSON texts held in memory, in the order they were added, read with the scene-file loader.</summary>
public sealed class InlineScenes(BehaviourTypes types) : ISceneSource
{
    private readonly Dictionary<string, string> _json = new(StringComparer.Ordinal);
    private readonly SceneFileLoader _loader = new(System.IO.Path.GetTempPath(), types);

    /// <summary>The names in the order they were added: the build order of an engine that uses these scenes.</summary>
    public List<string> Order { get; } = [];

    public void Add(string name, string json)
    {
        _json[name] = json;
        if (!Order.Contains(name)) Order.Add(name);
    }

    public bool Has(string name) => _json.ContainsKey(name);

    public Scene Build(string name, int buildIndex) => _loader.Parse(name, _json[name], Order.IndexOf(name));

    /// <summary>Builds a scene from a text without adding it.</summary>
    public Scene Parse(string name, string json) => _loader.Parse(name, json);
}
