using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.Windowing;

/// <summary>
/// Lets MonoGame delete the GL contexts of a disposed game at once. A disposed device only queues
/// its context, and the queue is emptied in the next game's run loop, after that game made its own
/// context: by then the old handle can name the new context (the driver reuses the address once
/// the old display is gone), and deleting it leaves the second game drawing and reading nothing.
/// Only a process that runs several games one after another (tools, tests) meets this.
/// </summary>
internal static class GlContextRelease
{
    private static readonly MethodInfo? DeleteQueued =
        typeof(GraphicsDevice).GetMethod("DisposeContexts", BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);

    private static readonly FieldInfo? Queue =
        typeof(GraphicsDevice).GetField("_disposeContexts", BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>Deletes (or, once SDL has shut down, forgets) every context a disposed device left queued.</summary>
    public static void DeleteQueuedContexts() => DeleteQueued?.Invoke(null, null);

    /// <summary>How many contexts are queued for deletion; -1 where this MonoGame keeps no such queue.</summary>
    public static int QueuedCount => Queue?.GetValue(null) is System.Collections.ICollection queue ? queue.Count : -1;
}
