namespace Platform.Scenes;

/// <summary>
/// An object to spawn copies of (a particle burst, say). A template builds a fresh object tree
/// each time, resolving its references against the scene it is spawned into.
/// </summary>
public sealed class Template(string name, Func<Scene, SceneObject> factory)
{
    public string Name { get; } = name;

    public SceneObject Create(Scene scene) => factory(scene);

    public override string ToString() => $"Template '{Name}'";
}
