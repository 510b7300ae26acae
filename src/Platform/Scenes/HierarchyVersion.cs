namespace Platform.Scenes;

/// <summary>
/// Raised whenever an object may have started or stopped counting for a tag: it joined or left a
/// scene's tag index, was destroyed, shown or hidden, or moved under another parent. One counter
/// for every scene, since a parent may sit in another scene; scenes of other engines run on other
/// threads, so it is raised atomically.
/// </summary>
internal static class HierarchyVersion
{
    private static long _current;

    public static long Current => Volatile.Read(ref _current);

    public static void Raise() => Interlocked.Increment(ref _current);
}
