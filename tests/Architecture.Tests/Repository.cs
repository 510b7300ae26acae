/*
 * Locates the checkout from the folder the tests run in and reads its project list once for the
 * tests to share.
 */
using ProjectGraph;

namespace Architecture.Tests;

/// <summary>The checkout the tests were built from.</summary>
internal static class Repository
{
    public static string Root { get; } = SolutionProjects.FindRoot(AppContext.BaseDirectory);

    /// <summary>
    /// Must stay below Root: static initializers run in textual order, and this one reads Root.
    /// </summary>
    public static IReadOnlyList<ProjectFile> Projects { get; } = SolutionProjects.Read(Root);

    public static string PathOf(string relative) => Path.Combine(Root, relative);
}
