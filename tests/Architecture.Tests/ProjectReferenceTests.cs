/*
 * Holds the project files of the checkout to the tables in LayerRules. Repository.Projects
 * supplies the projects with their group, references and packages, and the group "src" marks the
 * shipped ones. The theories take their cases from those projects and from the engine list, so a
 * new project or engine is tested without a change here. The last fact compares the drawn graph in
 * the architecture document with one rendered from the same projects.
 */
using ProjectGraph;

namespace Architecture.Tests;

public class ProjectReferenceTests
{
    public static TheoryData<string> ShippedProjects() => [.. Repository.Projects.Where(p => p.Group == "src").Select(p => p.Name)];

    [Fact]
    public void EveryShippedProject_HasALayerRule()
    {
        var unknown = Repository.Projects.Where(p => p.Group == "src" && !LayerRules.AllowedReferences.ContainsKey(p.Name)).Select(p => p.Path);
        Assert.True(!unknown.Any(), $"shipped projects with no layer rule in LayerRules.AllowedReferences: {string.Join(", ", unknown)}");
    }

    [Theory]
    [MemberData(nameof(ShippedProjects))]
    public void AShippedProject_ReferencesOnlyTheLayersBelowIt(string project)
    {
        var file = Repository.Projects.Single(p => p.Name == project);
        // A project with no rule gets an empty list, so its first reference fails here, while one
        // without references passes and is caught only by EveryShippedProject_HasALayerRule.
        var allowed = LayerRules.AllowedReferences.GetValueOrDefault(project, []);
        var wrong = file.References.Where(r => !allowed.Contains(r)).ToList();
        Assert.True(wrong.Count == 0, $"{file.Path} references {string.Join(", ", wrong)}; it may reference only: {(allowed.Length == 0 ? "nothing" : string.Join(", ", allowed))}");
    }

    [Fact]
    public void NoShippedProject_ReferencesATestToolOrBenchmark()
    {
        var shipped = Repository.Projects.Where(p => p.Group == "src").Select(p => p.Name).ToHashSet();
        // A reference that is not the name of a "src" project counts as wrong, and is listed as
        // "path -> name".
        var wrong = Repository.Projects.Where(p => p.Group == "src").SelectMany(p => p.References.Where(r => !shipped.Contains(r)).Select(r => $"{p.Path} -> {r}"));
        Assert.Empty(wrong);
    }

    [Theory]
    [MemberData(nameof(EnginePackages))]
    public void AnEngineLibrary_IsReferencedOnlyByItsLayer_WhichKeepsItsTypesToItself(string package)
    {
        // Single throws unless exactly one entry of Engines has this package, so a package may not
        // be listed twice.
        var (_, _, owner, alsoAllowed) = LayerRules.Engines.Single(e => e.Package == package);
        foreach (var p in Repository.Projects)
        {
            var use = p.Packages.SingleOrDefault(u => u.Name == package);
            if (use is null) continue;
            Assert.True(p.Name == owner || alsoAllowed.Contains(p.Name), $"{p.Path} references {package}; only {owner} may (it is that layer's library)");
            // Only the owner must keep the compile assets private; Scenarios, for example, may use
            // Jitter2 without that setting.
            if (p.Name == owner)
                Assert.True(use.CompileAssetsPrivate, $"{p.Path}: {package} needs PrivateAssets=\"compile\" so the layers above cannot name its types");
        }
    }

    public static TheoryData<string> EnginePackages() => [.. LayerRules.Engines.Select(e => e.Package)];

    [Fact]
    public void TheDependencyPictureInTheArchitectureDocument_IsTheCurrentOne()
    {
        string path = Repository.PathOf("docs/architecture.md");
        string document = File.ReadAllText(path);
        // Splicing in a fresh graph must leave the text exactly as it was.
        string current = MermaidGraph.Splice(document, MermaidGraph.Render(Repository.Projects));
        Assert.True(current == document, "docs/architecture.md shows an old project graph; run: dotnet run --project tools/ProjectGraph -- --write docs/architecture.md");
    }
}
