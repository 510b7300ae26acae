namespace ConfigLint;

/// <summary>Where the game ships its two configuration files, found from the repository root.</summary>
internal static class ShippedFiles
{
    public const string SolutionFile = "BallGame.slnx";
    public static readonly string StreamingFolder = Path.Combine("src", "Game", "assets", "streaming");
    public const string GlobalFileName = "gbcfg.json";
    public const string AdFileName = "adcfg.json";

    /// <summary>
    /// The repository root: the nearest folder holding the solution file, looking up from
    /// <paramref name="start"/>; null when there is none.
    /// </summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        }
        return null;
    }

    /// <summary>The shipped file named <paramref name="fileName"/> under a repository root.</summary>
    public static string PathIn(string repositoryRoot, string fileName) => Path.Combine(repositoryRoot, StreamingFolder, fileName);
}
