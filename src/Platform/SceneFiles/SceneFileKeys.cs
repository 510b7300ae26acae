/*
 * Holds the key names of the scene-file format as immutable lists, one for each part of a file.
 * SceneFileLoader hands the lists for the scene, camera, fog, light, physics and materials to
 * CheckKeys before it reads those parts, so a new key there has to be both listed here and read in
 * the loader. All pairs the lists with display names and derives its last entries from UiKinds.
 * Static initializers run in textual order, so All has to stay below the lists it names; placed
 * above them it would pick up arrays that are not yet set.
 */
using System.Collections.Immutable;

namespace Platform.SceneFiles;

/// <summary>
/// Every key a scene file may hold, by the part of the file it belongs to: what the loader
/// accepts (anything else fails to load, with a "did you mean") and what the scene-file page lists.
/// </summary>
public static class SceneFileKeys
{
    public static readonly ImmutableArray<string> Scene = ["description", "camera", "fog", "light", "physics", "materials", "templates", "objects"];
    /// <summary>
    /// lookAt and rotation may stand together: ReadCamera applies lookAt after rotation.
    /// </summary>
    public static readonly ImmutableArray<string> Camera = ["position", "lookAt", "rotation", "fov", "fitAspect", "near", "far", "background"];
    public static readonly ImmutableArray<string> Fog = ["color", "start", "end", "enabled"];
    public static readonly ImmutableArray<string> Light = ["direction", "color", "ambient"];
    public static readonly ImmutableArray<string> Physics = ["gravity", "planar", "staticRestitution", "staticFriction", "substeps"];
    public static readonly ImmutableArray<string> Material = ["color", "emission", "unlit"];
    /// <summary>
    /// The last two, prefab and fields, are instructions for merging rather than properties of an
    /// object: ExpandPrefab drops the entry's prefab key and writes its fields into the prefab's
    /// behaviours, so neither is copied from the entry into the merged definition. A template with
    /// a key outside the loader's PlainKeys is built from its JSON again at each spawn.
    /// </summary>
    public static readonly ImmutableArray<string> Object =
        ["name", "tag", "active", "position", "rotation", "scale", "mesh", "material", "body", "colliders", "ui", "particles", "behaviours", "children", "prefab", "fields"];
    public static readonly ImmutableArray<string> Body = ["mass", "kinematic", "drag", "angularDrag", "ccd", "restitution", "friction"];
    public static readonly ImmutableArray<string> SphereCollider = ["type", "radius", "center", "trigger"];
    public static readonly ImmutableArray<string> BoxCollider = ["type", "size", "center", "trigger"];
    public static readonly ImmutableArray<string> CylinderCollider = ["type", "radius", "height", "center", "trigger"];
    public static readonly ImmutableArray<string> RingCollider = ["type", "radius", "thickness", "arc", "segments", "center", "trigger"];
    public static readonly ImmutableArray<string> Particles = ["count", "speed", "lifetime", "size", "color", "endColor", "fade", "shrink", "mesh", "gravity", "drag", "upward", "glow"];
    public static readonly ImmutableArray<string> UiLayout = ["anchorMin", "anchorMax", "offsetMin", "offsetMax", "anchor", "size", "pos", "stretch", "margin"];

    /// <summary>The keys of each UI kind beside <c>kind</c> and the layout's.</summary>
    public static readonly ImmutableArray<(string Kind, ImmutableArray<string> Keys)> UiKinds =
    [
        ("canvas", []),
        ("panel", ["color", "radius", "shadow", "outline"]),
        ("label", ["text", "fontSize", "color", "align", "outline"]),
        ("button", ["color", "pressedColor", "disabledColor", "radius", "interactable", "onClick"]),
        ("image", ["icon", "color"]),
    ];

    /// <summary>Every part with its keys, in the order of the scene-file page.</summary>
    public static IReadOnlyList<(string Part, ImmutableArray<string> Keys)> All { get; } =
    [
        ("scene (top level)", Scene), ("camera", Camera), ("fog", Fog), ("light", Light), ("physics", Physics), ("materials: an own material", Material),
        ("object", Object), ("body", Body), ("sphere collider", SphereCollider), ("box collider", BoxCollider), ("cylinder collider", CylinderCollider),
        ("ring collider", RingCollider), ("particles", Particles), ("ui: placement (every kind)", UiLayout),
        .. UiKinds.Select(k => ($"ui kind \"{k.Kind}\"", k.Keys)),
    ];
}
