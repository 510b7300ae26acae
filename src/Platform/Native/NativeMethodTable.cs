namespace Platform.Native;

/// <summary>The static methods of one host class: names, parameter kinds and what each does.</summary>
public sealed class NativeMethodTable
{
    private readonly Dictionary<string, List<Method>> _byName = new(StringComparer.Ordinal);

    /// <summary>Adds a method; several with one name are overloads, tried in the order added.</summary>
    public NativeMethodTable Add(string name, NativeType[] parameters, Action<object?[]> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(body);
        if (!_byName.TryGetValue(name, out var overloads))
        {
            overloads = [];
            _byName.Add(name, overloads);
        }
        overloads.Add(new Method(parameters.ToArray(), body));
        return this;
    }

    /// <summary>The method names, for tools and error lines.</summary>
    public IReadOnlyCollection<string> Names => _byName.Keys;

    /// <summary>
    /// The body that takes <paramref name="arguments"/>, or null with the reason: no method of
    /// that name, or none whose parameters take these arguments.
    /// </summary>
    internal Action<object?[]>? Find(string name, object?[] arguments, out string problem)
    {
        if (!_byName.TryGetValue(name, out var overloads))
        {
            problem = $"has no method '{name}'";
            return null;
        }
        foreach (var method in overloads)
        {
            if (method.Takes(arguments))
            {
                problem = "";
                return method.Body;
            }
        }
        string signatures = string.Join(" or ", overloads.Select(o => NativeTypes.Describe(o.Parameters)));
        problem = $"method '{name}' takes {signatures}, not {NativeTypes.DescribeArguments(arguments)}";
        return null;
    }

    private sealed record Method(NativeType[] Parameters, Action<object?[]> Body)
    {
        public bool Takes(object?[] arguments)
        {
            if (arguments.Length != Parameters.Length) return false;
            for (int i = 0; i < arguments.Length; i++)
            {
                if (!NativeTypes.Accepts(Parameters[i], arguments[i])) return false;
            }
            return true;
        }
    }
}
