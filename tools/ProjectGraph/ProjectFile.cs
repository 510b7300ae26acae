using System.Xml.Linq;

namespace ProjectGraph;

/// <summary>A package a project references, and whether its types reach the projects above.</summary>
public sealed record PackageUse(string Name, bool CompileAssetsPrivate);

/// <summary>One project of the solution as its project file declares it.</summary>
/// <param name="Path">The project file's path relative to the repository, with forward slashes.</param>
public sealed record ProjectFile(string Name, string Path, IReadOnlyList<string> References, IReadOnlyList<PackageUse> Packages)
{
    /// <summary>The folder it sits in: src, tools, bench or tests.</summary>
    public string Group => Path.Split('/')[0];

    /// <summary>Reads a project file; project references come back as the referenced projects' names.</summary>
    public static ProjectFile Read(string repositoryRoot, string projectPath)
    {
        var doc = XDocument.Load(projectPath);
        var references = doc.Descendants("ProjectReference")
            .Select(r => (string?)r.Attribute("Include"))
            .OfType<string>()
            .Select(include => System.IO.Path.GetFileNameWithoutExtension(include.Replace('\\', '/')))
            .Order(StringComparer.Ordinal)
            .ToList();
        var packages = doc.Descendants("PackageReference")
            .Select(p => new PackageUse(
                (string?)p.Attribute("Include") ?? "",
                ((string?)p.Attribute("PrivateAssets") ?? "").Split(';').Any(a => a.Trim() is "compile" or "all")))
            .Where(p => p.Name.Length > 0)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
        string relative = System.IO.Path.GetRelativePath(repositoryRoot, projectPath).Replace('\\', '/');
        return new ProjectFile(System.IO.Path.GetFileNameWithoutExtension(projectPath), relative, references, packages);
    }
}
