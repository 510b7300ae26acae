using System.Numerics;
using Platform.Behaviours;
using Platform.FrameLoop;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Scenes;

/// <summary>
/// A loaded scene: its object tree, camera, lighting, shared materials, templates and physics.
/// Objects are found by tag (active ones only); destruction is deferred to the end of the frame.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _all = [];
    private readonly Dictionary<string, List<SceneObject>> _byTag = [];
    private readonly Dictionary<string, (long Version, int Count)> _tagCounts = [];
    private List<SceneObject> _toDestroy = [];
    private List<SceneObject> _destroying = [];
    private readonly List<SceneObject> _destroyScratch = [];
    private readonly BehaviourRoster _behaviours = new();
    private readonly List<Behaviour> _pendingWake = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private uint _spawnCount;

    public Scene(string name, int buildIndex = -1, PhysicsSettings? physics = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Physics = new PhysicsWorld(physics);
    }

    public string Name { get; }

    /// <summary>Position in the build order; -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>The engine running this scene; null until it is loaded into one.</summary>
    public Engine? Engine { get; internal set; }

    public Camera Camera { get; } = new();

    public SceneLighting Lighting { get; } = new();

    public PhysicsWorld Physics { get; }

    /// <summary>Shared materials by name.</summary>
    public Dictionary<string, Material> Materials { get; } = [];

    /// <summary>Objects to spawn, by name.</summary>
    public Dictionary<string, Template> Templates { get; } = [];

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every object of the scene that is not destroyed, parents before children.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _all;

    internal IReadOnlyList<Behaviour> Behaviours => _behaviours.All;

    /// <summary>The behaviours with the lists the frame loop walks.</summary>
    internal BehaviourRoster Roster => _behaviours;

    /// <summary>Adds an object (and its children) at the top of the tree.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Parent is null && !_roots.Contains(obj)) _roots.Add(obj);
        Adopt(obj);
        WakePending();
        return obj;
    }

    // Parents before children, as the tree reads; walked by index, so a spawn in the middle of
    // play makes no enumerators.
    internal void Adopt(SceneObject obj)
    {
        if (obj.Scene != this)
        {
            obj.Scene = this;
            _all.Add(obj);
            Index(obj);
            var behaviours = obj.Behaviours;
            for (int i = 0; i < behaviours.Count; i++) RegisterBehaviour(behaviours[i]);
            if (obj.Particles is { } emitter) _emitters.Add(emitter);
            if (obj.Body is not null || obj.Colliders.Count > 0) Physics.OnBodyChanged(obj);
        }
        for (int i = 0; i < obj.ChildCount; i++) Adopt(obj.GetChild(i));
    }

    /// <summary>Detaches an object tree from this scene without destroying it (it moves elsewhere).</summary>
    internal void Release(SceneObject obj)
    {
        _roots.Remove(obj);
        foreach (var o in obj.SelfAndDescendants())
        {
            if (o.Scene != this) continue;
            _all.Remove(o);
            Unindex(o, o.Tag);
            Physics.Remove(o);
            foreach (var b in o.Behaviours)
            {
                _behaviours.Remove(b);
                _pendingWake.Remove(b);
            }
            o.Scene = null;
        }
    }

    private void RegisterBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if (!b.IsAwake) _pendingWake.Add(b);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        RegisterBehaviour(b);
        if (Engine is not null) WakePending();
    }

    /// <summary>Wakes the behaviours of active objects that have not woken yet.</summary>
    internal void WakePending()
    {
        if (Engine is null) return;
        // A wake may add, move or destroy objects, so look for the next one afresh each time.
        while (true)
        {
            Behaviour? next = null;
            for (int i = 0; i < _pendingWake.Count; i++)
            {
                var b = _pendingWake[i];
                if (b.IsDestroyed) { _pendingWake.RemoveAt(i--); continue; }
                if (!b.SceneObject.ActiveInHierarchy) continue;
                _pendingWake.RemoveAt(i);
                next = b;
                break;
            }
            if (next is null) return;
            next.IsAwake = true;
            Engine.Invoke(next, nameof(Behaviour.OnWake), static x => x.OnWake());
        }
    }

    internal void OnActiveChanged(SceneObject obj)
    {
        Physics.OnActiveChanged(obj);
        if (obj.ActiveInHierarchy) WakePending();
    }

    private void Index(SceneObject o)
    {
        if (!_byTag.TryGetValue(o.Tag, out var list)) _byTag[o.Tag] = list = [];
        list.Add(o);
        HierarchyVersion.Raise();
    }

    private void Unindex(SceneObject o, string tag)
    {
        if (_byTag.TryGetValue(tag, out var list) && list.Remove(o)) HierarchyVersion.Raise();
    }

    internal void OnTagChanged(SceneObject o, string oldTag)
    {
        Unindex(o, oldTag);
        Index(o);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with the tag (objects marked for destruction still count until the frame ends).</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> without allocating: for per-frame use.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>How many active objects carry the tag.</summary>
    /// <remarks>The HUD asks every frame; the count is kept until an object may have changed it.</remarks>
    public int CountWithTag(string tag)
    {
        // Read before counting: a change made meanwhile leaves the count stale for the next call.
        long version = HierarchyVersion.Current;
        if (_tagCounts.TryGetValue(tag, out var known) && known.Version == version) return known.Count;
        int n = 0;
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (!o.IsDestroyed && o.ActiveInHierarchy) n++;
        _tagCounts[tag] = (version, n);
        return n;
    }

    /// <summary>The first object of that name (or path "A/B"), active or not.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var o in _all)
                if (o.Name == nameOrPath && !o.IsDestroyed) return o;
            return null;
        }
        var rootName = nameOrPath[..slash];
        foreach (var r in _roots)
            if (r.Name == rootName && r.FindChild(nameOrPath[(slash + 1)..]) is { } found) return found;
        return null;
    }

    /// <summary>Makes a copy of a template at a position and rotation, as a new top-level object.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var obj = template.Create(this);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        Add(obj);
        if (obj.Particles is { } emitter) emitter.Play(unchecked(++_spawnCount * 2654435761u));
        PlayInnerBursts(obj);
        WakePending();
        return obj;
    }

    // The bursts below a spawned object, parents before children.
    private void PlayInnerBursts(SceneObject obj)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (child.Particles is { HasPlayed: false } inner) inner.Play(unchecked(++_spawnCount * 2654435761u));
            PlayInnerBursts(child);
        }
    }

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsMarkedForDestruction || obj.IsDestroyed) return;
        obj.IsMarkedForDestruction = true;
        _toDestroy.Add(obj);
    }

    /// <summary>Removes what was marked. Called by the frame loop at the end of the frame.</summary>
    /// <remarks>
    /// Destroyed objects and their behaviours leave the scene's lists in one pass per list once
    /// all are destroyed (each list keeps its order), not one search of every list per object:
    /// a chain that removes dozens of cubes a frame from thousands stays linear. Until then they
    /// are in the lists marked destroyed, which every lookup already skips.
    /// </remarks>
    internal void FlushDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        // Destroying can mark more (a behaviour's OnDestroyed may destroy others): loop until done.
        while (_toDestroy.Count > 0)
        {
            (_toDestroy, _destroying) = (_destroying, _toDestroy);
            foreach (var obj in _destroying) DestroyNow(obj);
            _destroying.Clear();
        }
        DropDestroyed();
    }

    private void DropDestroyed()
    {
        _roots.RemoveAll(static o => o.IsDestroyed);
        _all.RemoveAll(static o => o.IsDestroyed);
        foreach (var list in _byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
        _emitters.RemoveAll(static e => e.Owner is not { IsDestroyed: false });
        _behaviours.RemoveEnded();
        _pendingWake.RemoveAll(static b => b.IsDestroyed);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = _destroyScratch;
        all.Clear();
        CollectTree(obj, all);
        obj.Transform.Parent?.DetachChild(obj.Transform);
        // OnDestroyed only marks more objects for later, so the tree collected here stays as it is.
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            o.IsMarkedForDestruction = true;
            Physics.Remove(o);
            // Counts by tag change now, though the tag lists let go of the object only at the end.
            HierarchyVersion.Raise();
            var behaviours = o.Behaviours;
            for (int i = 0; i < behaviours.Count; i++) EndBehaviour(behaviours[i], deferListRemoval: true);
        }
        all.Clear();
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (int i = 0; i < obj.ChildCount; i++) CollectTree(obj.GetChild(i), into);
    }

    private void EndBehaviour(Behaviour b, bool deferListRemoval = false)
    {
        if (b.IsDestroyed) return;
        b.IsDestroyed = true;
        if (!deferListRemoval)
        {
            _behaviours.Remove(b);
            _pendingWake.Remove(b);
        }
        if (Engine is not null)
        {
            Engine.Scheduler.Forget(b);
            Engine.Invoke(b, nameof(Behaviour.OnDestroyed), static x => x.OnDestroyed());
        }
    }

    /// <summary>Particle bursts of the scene, playing or waiting.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Moves bursts on; a burst that has ended removes its object.</summary>
    internal void UpdateEmitters(float dt)
    {
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.HasPlayed || e.Owner is not { IsMarkedForDestruction: false } owner) continue;
            if (!e.Update(dt)) Destroy(owner);
        }
    }

    /// <summary>Ends every behaviour and object: the scene is being replaced.</summary>
    internal void Unload()
    {
        foreach (var o in _all.ToArray())
        {
            o.IsDestroyed = true;
            foreach (var b in o.Behaviours) EndBehaviour(b, deferListRemoval: true);
        }
        _behaviours.RemoveEnded();
        _pendingWake.Clear();
        _all.Clear();
        _roots.Clear();
        _byTag.Clear();
        HierarchyVersion.Raise();
        Dispose();
    }

    public void Dispose() => Physics.Dispose();

    public override string ToString() => $"Scene '{Name}' (#{BuildIndex})";
}
