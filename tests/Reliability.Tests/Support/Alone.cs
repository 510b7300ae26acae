namespace Reliability.Tests.Support;

/// <summary>
/// Tests that must not share the process with others while they run, one collection per reason.
/// Collections without parallel runs go after all the others, one test at a time.
/// </summary>
internal static class Alone
{
    /// <summary>The console's streams are the process's: a test that catches them must be the only one writing.</summary>
    public const string Console = "Alone: the console";

    /// <summary>Children killed after a random few milliseconds: a busy machine shifts every kill, so nothing else runs beside them.</summary>
    public const string Kills = "Alone: timed kills of child processes";

    /// <summary>The managed heap is the process's: a test that watches it grow must be the only one allocating.</summary>
    public const string Heap = "Alone: the process's managed heap";
}

[CollectionDefinition(Alone.Console, DisableParallelization = true)]
public sealed class ConsoleCollection;

[CollectionDefinition(Alone.Kills, DisableParallelization = true)]
public sealed class KillsCollection;

[CollectionDefinition(Alone.Heap, DisableParallelization = true)]
public sealed class HeapCollection;
