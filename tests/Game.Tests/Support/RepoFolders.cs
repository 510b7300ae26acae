/*
 * Finds the repository root by climbing from the folder the tests run in until one holds
 * BallGame.slnx; running out of parents throws.
 */
namespace Game.Tests;

/// <summary>Where the repository is, above the tests' folder.</summary>
internal static class RepoFolders
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BallGame.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
