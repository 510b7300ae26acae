using System.Collections;
using Platform.Audio;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tasks;

namespace Platform.Behaviours;

/// <summary>
/// A component with code, attached to a scene object.
/// </summary>
/// <remarks>
/// Life cycle, in the order the frame loop calls it:
/// <list type="number">
/// <item><see cref="OnWake"/> once, when the object is first active in a running scene (for a
/// scene file: after every object of the file exists);</item>
/// <item><see cref="OnStart"/> once, before the behaviour's first frame;</item>
/// <item>every fixed step: <see cref="OnPhysicsStep"/>, then the physics step, then
/// <see cref="OnFirstContact"/> for contacts that began in it;</item>
/// <item>every frame: <see cref="OnFrame"/>, then due scheduled calls and frame tasks, then
/// <see cref="OnLateFrame"/>;</item>
/// <item><see cref="OnDestroyed"/> when the object is removed at the end of a frame (or its scene
/// is unloaded). Its scheduled calls and frame tasks end with it.</item>
/// </list>
/// Per-frame and per-step methods run only while the object is active in the hierarchy and
/// after the behaviour has started.
/// </remarks>
public abstract class Behaviour
{
    private SceneObject? _owner;

    protected Behaviour() => Hooks = BehaviourHookScan.Of(GetType());

    /// <summary>The repeated calls this behaviour's type has code for; the frame loop skips the others.</summary>
    internal BehaviourHooks Hooks { get; }

    /// <summary>The object this behaviour sits on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public bool IsAwake { get; internal set; }

    public bool HasStarted { get; internal set; }

    /// <summary>True once the object is destroyed or the behaviour removed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'");
        _owner = owner;
    }

    /// <summary>The running engine; every service a behaviour uses is reached from here.</summary>
    public Engine Engine => SceneObject.Scene?.Engine
        ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a running scene");

    public Scene Scene => SceneObject.Scene
        ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a scene");

    protected InputState Input => Engine.Input;

    protected FrameTime Time => Engine.Time;

    /// <summary>The engine's sound: effects by name, music loops, the player's levels.</summary>
    protected IAudio Audio => Engine.Audio;

    protected internal virtual void OnWake() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnLateFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnFirstContact(in Contact contact) { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Runs <paramref name="method"/> once, <paramref name="seconds"/> from now.</summary>
    public void RunAfter(float seconds, Action method) => Engine.Scheduler.Schedule(this, seconds, method);

    /// <summary>Starts a frame task owned by this behaviour; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine) => StartTask(new FrameTask(routine));

    /// <summary>Starts a task made earlier; a task runs only once.</summary>
    public FrameTask StartTask(FrameTask task) => Engine.Scheduler.Start(this, task);

    /// <summary>Ends every frame task this behaviour started (scheduled calls go on).</summary>
    public void StopAllTasks() => Engine.Scheduler.StopTasks(this);

    /// <summary>Ends one task of this behaviour; a task of another owner goes on.</summary>
    public void StopTask(FrameTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (ReferenceEquals(task.Owner, this)) task.Stop();
    }
}
