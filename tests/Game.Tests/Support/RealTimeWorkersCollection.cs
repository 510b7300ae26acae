namespace Game.Tests.Support;

/// <summary>
/// Tests that count what a frame allocates while the simulated networks call back on worker
/// threads: a worker that a busy machine keeps from waking in time makes the frame fall back to
/// queueing the batch, which allocates. So these run with no other test of this assembly beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeWorkersCollection
{
    public const string Name = "Alone: the networks' worker threads";
}
