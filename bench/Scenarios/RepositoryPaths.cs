namespace Bench.Scenarios;

/// <summary>Files of the repository the benchmarks read: the level checker's solutions.</summary>
public static class RepositoryPaths
{
    /// <summary>The checkout this program was built from, found upwards from the program's folder.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BallGame.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("BallGame.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The level checker's winning input timeline for a level.</summary>
    public static string Solution(string level)
    {
        var path = Path.Combine(Root(), "docs", "solutions", $"level-{level}.json");
        return File.Exists(path) ? path : throw new FileNotFoundException($"no solution for level {level}: run dotnet run --project tools/LevelCheck", path);
    }
}
