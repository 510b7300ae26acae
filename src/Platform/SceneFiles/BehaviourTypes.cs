using System.Reflection;
using Platform.Behaviours;

namespace Platform.SceneFiles;

/// <summary>
/// The behaviour classes scene files may name, by their simple class name. Assemblies register
/// once at start-up (the game, the SDK); a name two assemblies share must be written in full.
/// </summary>
public sealed class BehaviourTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public BehaviourTypes Register(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(Behaviour).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            Add(type);
        }
        return this;
    }

    public BehaviourTypes Register<T>() where T : Behaviour, new()
    {
        Add(typeof(T));
        return this;
    }

    private void Add(Type type)
    {
        _byName[type.FullName!] = type;
        if (_byName.TryGetValue(type.Name, out var existing) && existing != type) _ambiguous.Add(type.Name);
        else _byName[type.Name] = type;
    }

    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_ambiguous.Contains(name))
        {
            problem = $"behaviour name '{name}' is ambiguous; write it with its namespace";
            return null;
        }
        return _byName.GetValueOrDefault(name);
    }

    public IEnumerable<string> Names => _byName.Keys.Where(n => !n.Contains('.'));
}
