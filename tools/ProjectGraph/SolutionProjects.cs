using System.Xml.Linq;

namespace ProjectGraph;

/// <summary>The projects the solution file lists, read from their project files.</summary>
public static class SolutionProjects
{
    public const string SolutionFile = "BallGame.slnx";

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> that holds the solution file.</summary>
    /// <exception cref="DirectoryNotFoundException">no folder above holds it.</exception>
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        throw new DirectoryNotFoundException($"no {SolutionFile} in '{start}' or any folder above it");
    }

    /// <summary>Every project of the solution, in the solution file's order.</summary>
    public static IReadOnlyList<ProjectFile> Read(string root)
    {
        var solution = XDocument.Load(System.IO.Path.Combine(root, SolutionFile));
        return solution.Descendants("Project")
            .Select(p => (string?)p.Attribute("Path"))
            .OfType<string>()
            .Select(path => ProjectFile.Read(root, System.IO.Path.Combine(root, path)))
            .ToList();
    }
}
