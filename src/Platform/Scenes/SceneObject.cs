using System.Numerics;
using Platform.Behaviours;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Scenes;

/// <summary>
/// An object of a running scene: a name, a tag, an active flag, a transform with children, and
/// the parts it carries (behaviours, a rigid body and colliders, a mesh renderer, a UI element,
/// a particle emitter).
/// </summary>
/// <remarks>
/// Life cycle: made by the scene loader or by <see cref="Scene.Spawn"/>; its behaviours wake when
/// it is first active; <see cref="Scene.Destroy"/> marks it, and it is removed at the end of
/// the frame together with its children.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Collider> _colliders = [];
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag used by find-by-tag; "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Scene?.OnTagChanged(this, old);
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene that holds this object; null for an object not (yet) in a scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once destroyed at the end of a frame.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed == value) return;
            _destroyed = value;
            HierarchyVersion.Raise();
        }
    }

    private bool _destroyed;

    /// <summary>True from the <see cref="Scene.Destroy"/> call until the end of the frame.</summary>
    public bool IsMarkedForDestruction { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every parent active: only such objects run, draw and collide.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object; its children follow.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        HierarchyVersion.Raise();
        Scene?.OnActiveChanged(this);
    }

    public RigidBody? Body { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    public MeshRenderer? Renderer { get; set; }

    public UiElement? Ui { get; private set; }

    public ParticleEmitter? Particles { get; private set; }

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public SceneObject? Parent => Transform.Parent?.Owner;

    public int ChildCount => Transform.ChildCount;

    public SceneObject GetChild(int index) => Transform.GetChild(index).Owner;

    /// <summary>The first behaviour (or part) of type T, or null: also finds interfaces behaviours implement.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T match) return match;
        return null;
    }

    /// <summary>The first UI element of type T among this object's children, depth first; includes itself.</summary>
    public T? FindUiInChildren<T>() where T : UiElement
    {
        if (Ui is T own) return own;
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i).FindUiInChildren<T>() is { } found) return found;
        return null;
    }

    public RigidBody AddBody(RigidBody body)
    {
        if (Body is not null) throw new InvalidOperationException($"object '{Name}' already has a rigid body");
        body.Attach(this);
        Body = body;
        Scene?.Physics.OnBodyChanged(this);
        return body;
    }

    public T AddCollider<T>(T collider) where T : Collider
    {
        collider.Attach(this);
        _colliders.Add(collider);
        Scene?.Physics.OnBodyChanged(this);
        return collider;
    }

    public T SetUi<T>(T element) where T : UiElement
    {
        element.Attach(this);
        Ui = element;
        return element;
    }

    public ParticleEmitter SetParticles(ParticleEmitter emitter)
    {
        emitter.Attach(this);
        Particles = emitter;
        return emitter;
    }

    /// <summary>
    /// Attaches a behaviour. In a running scene it wakes at once when the object is active.
    /// </summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Scene?.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);

    /// <summary>Adds a child at the end of the child list, keeping the child's local values.</summary>
    public void AddChild(SceneObject child)
    {
        child.Transform.SetParent(Transform);
        if (Scene is not null && child.Scene != Scene) Scene.Adopt(child);
    }

    /// <summary>This object and all its descendants, parents first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < ChildCount; i++)
            foreach (var d in GetChild(i).SelfAndDescendants())
                yield return d;
    }

    /// <summary>Finds a descendant by a path of names such as "HUD/Score".</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            for (int i = 0; current is not null && i < current.ChildCount; i++)
                if (current.GetChild(i).Name == part) { next = current.GetChild(i); break; }
            current = next;
            if (current is null) return null;
        }
        return current;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => $"SceneObject '{Name}' ({Tag})";
}
