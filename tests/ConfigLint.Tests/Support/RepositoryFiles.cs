namespace ConfigLint.Tests.Support;

/// <summary>The repository this test run was built from, and the configuration files the game ships.</summary>
internal static class RepositoryFiles
{
    public static string Root { get; } = ShippedFiles.FindRepositoryRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException($"no {ShippedFiles.SolutionFile} above {AppContext.BaseDirectory}");

    public static string ShippedGlobal => ShippedFiles.PathIn(Root, ShippedFiles.GlobalFileName);

    public static string ShippedAd => ShippedFiles.PathIn(Root, ShippedFiles.AdFileName);
}

/// <summary>
/// A fact about the shipped ad configuration, skipped while the game ships none: the file is
/// written on another branch, and the check starts to count the moment it lands.
/// </summary>
public sealed class ShippedAdConfigFactAttribute : FactAttribute
{
    public ShippedAdConfigFactAttribute()
    {
        if (!File.Exists(RepositoryFiles.ShippedAd))
        {
            Skip = $"the game ships no {ShippedFiles.AdFileName} yet (looked for {RepositoryFiles.ShippedAd})";
        }
    }
}
