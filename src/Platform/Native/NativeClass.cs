using Platform.Logging;

namespace Platform.Native;

/// <summary>
/// A handle on one host class. <see cref="CallStatic"/> finds the method by name and argument
/// kinds and runs it; an unknown class, an unknown method, arguments of the wrong kinds or
/// count, and a method that fails are each one error line, never an exception.
/// </summary>
public sealed class NativeClass
{
    private readonly NativeMethodTable? _methods;
    private readonly ILog _log;

    /// <param name="name">The class name as the caller asked for it.</param>
    /// <param name="methods">The class's methods; null for a class the host does not have.</param>
    /// <param name="log">Where failed calls are reported.</param>
    public NativeClass(string name, NativeMethodTable? methods, ILog log)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(log);
        Name = name;
        _methods = methods;
        _log = log;
    }

    public string Name { get; }

    /// <summary>True when the host has this class.</summary>
    public bool Exists => _methods is not null;

    /// <summary>
    /// Calls a static void method. A lone null argument (which C# passes as a null array) is
    /// one null argument.
    /// </summary>
    public void CallStatic(string method, params object?[]? args)
    {
        object?[] arguments = args ?? [null];
        if (_methods is null)
        {
            Fail($"no class '{Name}'; call of '{method}' dropped");
            return;
        }
        if (string.IsNullOrEmpty(method))
        {
            Fail($"class '{Name}': call without a method name dropped");
            return;
        }
        var body = _methods.Find(method, arguments, out string problem);
        if (body is null)
        {
            Fail($"class '{Name}' {problem}");
            return;
        }
        try
        {
            body(arguments);
        }
        catch (Exception ex)
        {
            // The caller never hears back from the host: whatever the method threw stops here.
            Fail($"{Name}.{method} failed: {ex.Message}");
        }
    }

    private void Fail(string message) => _log.Write(LogSeverity.Error, "native host: " + message);
}
