using Platform.Behaviours;
using Platform.Scenes;
using Platform.Tasks;

namespace Nubo;

/// <summary>
/// The SDK's own runner for frame tasks that must outlive the scene that starts them, such as
/// the remote configuration update the boot screen starts just before it is replaced. It is a
/// behaviour on an object kept across scene loads, made on first use; each engine has its own,
/// found in the engine's kept objects, so nothing of it is static.
/// </summary>
public sealed class NuboTaskRunner : Behaviour
{
    public const string TAG = "NuboTaskRunner";

    /// <summary>The name of the kept object the runner sits on.</summary>
    public const string OBJECT_NAME = "NUBO Task Runner";

    /// <summary>Starts <paramref name="task"/> on the current engine's runner; it runs at once up to its first wait.</summary>
    public static FrameTask Run(FrameTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return Current().StartTask(task);
    }

    /// <summary>The current engine's runner, made and kept across scene loads when there is none yet.</summary>
    public static NuboTaskRunner Current()
    {
        var scenes = SdkSession.Current.Engine.Scenes;
        foreach (var kept in scenes.PersistentScene.Roots)
        {
            if (kept.IsMarkedForDestruction) continue;
            if (kept.GetBehaviour<NuboTaskRunner>() is { IsDestroyed: false } runner) return runner;
        }
        var host = new SceneObject(OBJECT_NAME);
        var made = host.AddBehaviour(new NuboTaskRunner());
        scenes.KeepAcrossLoads(host);
        return made;
    }
}
