using System.Reflection;

namespace Platform.Physics;

/// <summary>
/// Gives every physics world the same object ids, whatever ran before it in the process.
/// </summary>
/// <remarks>
/// Jitter2 numbers worlds, bodies and shapes from one process-wide counter, and the order in
/// which it meets contacts depends on those numbers. So without this, a level replayed in a
/// process that had already built other worlds (the level checker, a test run) would play out
/// differently from the same level in a fresh window: a replay would miss. Each world keeps its
/// own cursor, and every Jitter object is made with the counter set to it, under one lock so
/// worlds built on several threads (parallel tests) never share numbers. Jitter asks for ids
/// only when objects are made, never while stepping.
/// </remarks>
internal sealed class JitterIds
{
    // Jitter 2.13's counter; the package version is pinned, and a missing field fails loudly.
    private static readonly FieldInfo Counter = typeof(Jitter2.World).GetField("_idCounter", BindingFlags.Static | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Jitter2's id counter (World._idCounter) was not found: the physics package changed; update JitterIds");

    private static readonly object Gate = new();

    private ulong _cursor;

    /// <summary>Runs <paramref name="make"/> with Jitter numbering objects from this world's own cursor.</summary>
    public T Make<T>(Func<T> make)
    {
        lock (Gate)
        {
            var saved = (ulong)Counter.GetValue(null)!;
            Counter.SetValue(null, _cursor);
            try
            {
                return make();
            }
            finally
            {
                _cursor = (ulong)Counter.GetValue(null)!;
                Counter.SetValue(null, Math.Max(saved, _cursor));
            }
        }
    }
}
