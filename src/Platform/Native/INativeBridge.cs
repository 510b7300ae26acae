namespace Platform.Native;

/// <summary>
/// The app's native host: classes reached by name whose static void methods are called by
/// method name with plain arguments. Nothing comes back from a call, neither a result nor an
/// exception; a call the host cannot take is an error line in the log.
/// </summary>
public interface INativeBridge
{
    /// <summary>
    /// A handle on the class named <paramref name="className"/>. Always a handle: calls on a
    /// class the host does not have are logged as errors one by one.
    /// </summary>
    NativeClass GetClass(string className);
}
