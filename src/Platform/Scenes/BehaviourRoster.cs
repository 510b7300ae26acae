using Platform.Behaviours;

namespace Platform.Scenes;

/// <summary>
/// A scene's behaviours in the order they joined it, with the lists the frame loop walks every
/// frame kept beside: those that have not started yet, and per repeated call the behaviours whose
/// type has code for it. Each list keeps the joining order, so walking one calls the same
/// behaviours in the same order as walking all of them and skipping the rest, without touching
/// every behaviour of the scene several times a frame.
/// </summary>
internal sealed class BehaviourRoster
{
    private readonly List<Behaviour> _all = [];
    private readonly List<Behaviour> _unstarted = [];
    private readonly List<Behaviour> _frame = [];
    private readonly List<Behaviour> _lateFrame = [];
    private readonly List<Behaviour> _physicsStep = [];

    public IReadOnlyList<Behaviour> All => _all;

    /// <summary>Joined and not started when last looked at; the frame loop drops the ones that have started or ended.</summary>
    public List<Behaviour> Unstarted => _unstarted;

    /// <summary>The behaviours whose type overrides the one call <paramref name="hook"/> names.</summary>
    public List<Behaviour> With(BehaviourHooks hook) => hook switch
    {
        BehaviourHooks.Frame => _frame,
        BehaviourHooks.LateFrame => _lateFrame,
        BehaviourHooks.PhysicsStep => _physicsStep,
        _ => throw new ArgumentOutOfRangeException(nameof(hook), hook, "one of the per-frame calls"),
    };

    public void Add(Behaviour b)
    {
        _all.Add(b);
        if (!b.HasStarted) _unstarted.Add(b);
        if ((b.Hooks & BehaviourHooks.Frame) != 0) _frame.Add(b);
        if ((b.Hooks & BehaviourHooks.LateFrame) != 0) _lateFrame.Add(b);
        if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) _physicsStep.Add(b);
    }

    /// <summary>Drops every ended behaviour from every list in one pass each, keeping the order.</summary>
    public void RemoveEnded()
    {
        _all.RemoveAll(static b => b.IsDestroyed);
        _unstarted.RemoveAll(static b => b.IsDestroyed);
        _frame.RemoveAll(static b => b.IsDestroyed);
        _lateFrame.RemoveAll(static b => b.IsDestroyed);
        _physicsStep.RemoveAll(static b => b.IsDestroyed);
    }

    public void Remove(Behaviour b)
    {
        if (!_all.Remove(b)) return;
        _unstarted.Remove(b);
        if ((b.Hooks & BehaviourHooks.Frame) != 0) _frame.Remove(b);
        if ((b.Hooks & BehaviourHooks.LateFrame) != 0) _lateFrame.Remove(b);
        if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) _physicsStep.Remove(b);
    }
}
