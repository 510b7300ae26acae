using System.Text;
using GeneratedDocs;

namespace ProjectGraph;

/// <summary>
/// The projects of the shipped code as a Mermaid flowchart: who references whom, and which
/// third-party libraries each may name. Tests, tools and benchmarks are left out; they may
/// reference anything below them.
/// </summary>
public static class MermaidGraph
{
    public static MarkedSection Section { get; } = new(
        "<!-- project-graph:begin (made by: dotnet run --project tools/ProjectGraph -- --write docs/architecture.md) -->",
        "<!-- project-graph:end -->",
        "the project graph");

    /// <summary>Libraries worth showing: the engine's physics, graphics and fonts.</summary>
    private static readonly string[] Shown = ["Jitter2", "MonoGame.Framework.DesktopGL", "FontStashSharp.MonoGame"];

    public static string Render(IReadOnlyList<ProjectFile> projects)
    {
        var src = projects.Where(p => p.Group == "src").ToList();
        var names = src.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("```mermaid\n").Append("flowchart BT\n");
        foreach (var p in src) sb.Append("  ").Append(Id(p.Name)).Append("[\"").Append(p.Name).Append("\"]\n");
        foreach (var package in Shown)
            if (src.Any(p => p.Packages.Any(u => u.Name == package)))
                sb.Append("  ").Append(Id(package)).Append("[(\"").Append(package).Append("\")]\n");
        foreach (var p in src)
        {
            foreach (var r in p.References.Where(names.Contains))
                sb.Append("  ").Append(Id(p.Name)).Append(" --> ").Append(Id(r)).Append('\n');
            foreach (var u in p.Packages.Where(u => Shown.Contains(u.Name)))
                sb.Append("  ").Append(Id(p.Name)).Append(u.CompileAssetsPrivate ? " -. private .-> " : " --> ").Append(Id(u.Name)).Append('\n');
        }
        sb.Append("```\n");
        return sb.ToString();
    }

    /// <summary>The document with its graph replaced by <paramref name="graph"/>.</summary>
    /// <exception cref="FormatException">the document lacks the markers.</exception>
    public static string Splice(string document, string graph) => Section.Splice(document, graph);

    private static string Id(string name) => name.Replace('.', '_');
}
