namespace Architecture.Tests;

/// <summary>Who may reference whom among the shipped projects, and which libraries each may name.</summary>
internal static class LayerRules
{
    /// <summary>
    /// The project references each shipped project may have. The engine core knows nothing above
    /// it; the outside world, the window and the SDK each know only the core; the game's
    /// executable wires them all.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> AllowedReferences = new Dictionary<string, string[]>
    {
        ["Platform"] = [],
        ["OutsideWorld"] = ["Platform"],
        ["Platform.Desktop"] = ["Platform"],
        ["Platform.Testing"] = ["Platform", "OutsideWorld"],
        ["Sdk"] = ["Platform"],
        ["Game"] = ["Platform", "Sdk", "Platform.Desktop", "OutsideWorld"],
    };

    /// <summary>
    /// Third-party engines and the one shipped project that may name their types (it keeps their
    /// compile assets to itself). Tests and benchmarks of that layer may name them too.
    /// </summary>
    public static readonly IReadOnlyList<(string Package, string Assembly, string Owner, string[] AlsoAllowed)> Engines =
    [
        ("Jitter2", "Jitter2", "Platform", ["Scenarios"]),
        ("MonoGame.Framework.DesktopGL", "MonoGame.Framework", "Platform.Desktop", ["BareWindow", "Scenarios", "Platform.Desktop.Tests"]),
        ("FontStashSharp.MonoGame", "FontStashSharp", "Platform.Desktop", []),
    ];
}
