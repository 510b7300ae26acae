namespace Insights.Files;

/// <summary>
/// The event a desktop host writes when it starts: vendor "host", name "session_start", param
/// "app,&lt;package&gt;|version,&lt;version&gt;|channel,&lt;channel&gt;". The events after it, up to the next
/// one, belong to that app and version.
/// </summary>
public static class SessionStart
{
    public const string Vendor = "host";
    public const string Name = "session_start";

    /// <summary>Version and app of events read before any session start.</summary>
    public const string Unknown = "unknown";

    public static bool Is(DeviceEvent e) => e.Vendor == Vendor && e.Name == Name;

    /// <summary>The value of <paramref name="key"/> in a "k,v|k,v" parameter text; null when absent.</summary>
    public static string? ParamValue(string param, string key)
    {
        foreach (var part in param.AsSpan().Split('|'))
        {
            var pair = param.AsSpan()[part];
            int comma = pair.IndexOf(',');
            if (comma > 0 && pair[..comma].SequenceEqual(key)) return pair[(comma + 1)..].ToString();
        }
        return null;
    }
}
