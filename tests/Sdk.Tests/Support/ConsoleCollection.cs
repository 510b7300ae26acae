namespace Nubo.Tests.Support;

/// <summary>
/// Tests that catch what is written to the console's error stream: the stream is the process's,
/// so they run apart from every other test, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
