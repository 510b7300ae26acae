using System.Collections.Concurrent;
using System.Reflection;
using Platform.Physics;

namespace Platform.Behaviours;

/// <summary>
/// Which of the frame loop's repeated calls a behaviour type has code for. Most behaviours
/// override one or two of them (an enemy cube only answers contacts), and the loop skips the
/// empty ones instead of calling them a few hundred times a frame.
/// </summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    FirstContact = 8,
}

/// <summary>Finds, once per type, which of <see cref="BehaviourHooks"/> a behaviour type overrides.</summary>
internal static class BehaviourHookScan
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, BehaviourHooks> ByType = new();

    public static BehaviourHooks Of(Type type) => ByType.GetOrAdd(type, Scan);

    private static BehaviourHooks Scan(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Behaviour.OnFrame), Type.EmptyTypes)) hooks |= BehaviourHooks.Frame;
        if (Overrides(type, nameof(Behaviour.OnLateFrame), Type.EmptyTypes)) hooks |= BehaviourHooks.LateFrame;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep), Type.EmptyTypes)) hooks |= BehaviourHooks.PhysicsStep;
        if (Overrides(type, nameof(Behaviour.OnFirstContact), [typeof(Contact).MakeByRefType()])) hooks |= BehaviourHooks.FirstContact;
        return hooks;
    }

    // The most derived method of that name and signature: Behaviour's own empty one unless a
    // type between overrides it (a method hiding it with "new" counts too, which only costs a call).
    private static bool Overrides(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, Instance, binder: null, parameters, modifiers: null)?.DeclaringType != typeof(Behaviour);
}
