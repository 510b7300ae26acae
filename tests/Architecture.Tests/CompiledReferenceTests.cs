/*
 * Checks the references recorded in the shipped assemblies against the engine owners in
 * LayerRules. Shipped maps each project name to a loaded assembly, Pairs crosses those names with
 * the engines, and the theory runs once per pair. A separate fact holds the core to referencing
 * none of the other assemblies in the map.
 */
using System.Reflection;

namespace Architecture.Tests;

/// <summary>
/// What the compiled assemblies really reference: a project rule can be kept while a type of an
/// engine library still slips in (through a transitive reference), and only the metadata shows it.
/// </summary>
public class CompiledReferenceTests
{
    /// <summary>
    /// The keys are compared as text with the Owner names in LayerRules.Engines, so both must be
    /// spelled alike. A project is checked here only once it has an entry.
    /// </summary>
    private static readonly Dictionary<string, Assembly> Shipped = new()
    {
        ["Platform"] = typeof(Platform.FrameLoop.Engine).Assembly,
        ["OutsideWorld"] = typeof(OutsideWorld.DesktopWorld).Assembly,
        ["Platform.Desktop"] = typeof(Platform.Desktop.Windowing.DesktopHost).Assembly,
        ["Sdk"] = typeof(Nubo.NUBOManager).Assembly,
        ["Game"] = typeof(BallGame.GameAssets).Assembly,
    };

    /// <summary>
    /// Five projects and three engines give 15 cases, the owners' own pairs included.
    /// </summary>
    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var project in Shipped.Keys)
            foreach (var engine in LayerRules.Engines)
                data.Add(project, engine.Assembly);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void OnlyTheOwningLayer_ReferencesAnEngineAssembly(string project, string engineAssembly)
    {
        var owner = LayerRules.Engines.First(e => e.Assembly == engineAssembly).Owner;
        var references = Shipped[project].GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        // The added dot lets FontStashSharp match FontStashSharp.Something but not an unrelated
        // FontStashSharpSomething.
        bool uses = references.Any(r => r == engineAssembly || r.StartsWith(engineAssembly + ".", StringComparison.Ordinal));
        // An owner passes whether or not it uses its engine.
        if (project != owner)
            Assert.False(uses, $"{project} names types of {engineAssembly}; only {owner} may (references: {string.Join(", ", references)})");
    }

    [Fact]
    public void TheEngineCore_ReferencesNoOtherShippedAssembly()
    {
        // Compares real assembly names, which need not equal the keys of Shipped.
        var others = Shipped.Where(s => s.Key != "Platform").Select(s => s.Value.GetName().Name).ToHashSet();
        var wrong = Shipped["Platform"].GetReferencedAssemblies().Where(a => others.Contains(a.Name)).Select(a => a.Name);
        Assert.Empty(wrong);
    }
}
