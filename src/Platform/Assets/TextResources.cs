using System.Reflection;

namespace Platform.Assets;

/// <summary>
/// Text resources packed into assemblies, read by their path below the resources root
/// without extension, e.g. <c>"localizations/string"</c>.
/// </summary>
/// <remarks>
/// Embed them with a logical name under <c>resources/</c>, keeping the folders:
/// <code>
/// &lt;EmbeddedResource Include="resources/**/*.txt" LogicalName="resources/%(RecursiveDir)%(Filename)%(Extension)" /&gt;
/// </code>
/// On Windows <c>%(RecursiveDir)</c> has backslashes; they are read as '/'. The lookup is
/// case-sensitive; when several assemblies (or extensions) give the same path, the first
/// assembly passed, then the first name in it, wins.
/// </remarks>
public sealed class TextResources
{
    private const string Root = "resources/";

    private readonly Dictionary<string, (Assembly Assembly, string Name)> _byPath = new(StringComparer.Ordinal);

    public TextResources(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        foreach (Assembly assembly in assemblies)
        {
            ArgumentNullException.ThrowIfNull(assembly, nameof(assemblies));
            foreach (string name in assembly.GetManifestResourceNames())
            {
                string? path = PathOf(name);
                if (path is not null)
                {
                    _byPath.TryAdd(path, (assembly, name));
                }
            }
        }
    }

    /// <summary>The paths that can be read, for tools that list them.</summary>
    public IReadOnlyCollection<string> Paths => _byPath.Keys;

    /// <summary>The resource's text (UTF-8, without a byte-order mark), or null when there is none.</summary>
    public string? Read(string pathWithoutExtension)
    {
        string? path = RelativeName.Normalize(pathWithoutExtension);
        if (path is null || !_byPath.TryGetValue(path, out var entry))
        {
            return null;
        }
        using Stream? stream = entry.Assembly.GetManifestResourceStream(entry.Name);
        if (stream is null)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Utf8Text.Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    // "resources/localizations/string.txt" -> "localizations/string".
    private static string? PathOf(string logicalName)
    {
        string name = logicalName.Replace('\\', '/');
        if (!name.StartsWith(Root, StringComparison.Ordinal))
        {
            return null;
        }
        string rest = name[Root.Length..];
        int slash = rest.LastIndexOf('/');
        int dot = rest.LastIndexOf('.');
        if (dot > slash + 1)
        {
            rest = rest[..dot];
        }
        return RelativeName.Normalize(rest);
    }
}
