using BenchmarkDotNet.Attributes;
using Bench.Scenarios;

namespace Bench.Benchmarks;

/// <summary>
/// Level 15 from the first knock of its chain reaction: one physics step on its own, and one
/// whole frame. Every iteration starts again from the same moment, so each measures the same
/// stretch of the chain.
/// </summary>
[MemoryDiagnoser]
public class SimulationBenchmarks
{
    private const int StepsPerIteration = 60;
    private GameSession? _session;

    [IterationSetup]
    public void AtFirstKnock()
    {
        _session?.Dispose();
        _session = ChainFrames.LevelAtFirstKnock("15");
    }

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    public void PhysicsStep()
    {
        for (int i = 0; i < StepsPerIteration; i++) _session!.PhysicsStep();
    }

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    public void SimulatedFrame()
    {
        for (int i = 0; i < StepsPerIteration; i++) _session!.Step();
    }

    [GlobalCleanup]
    public void Close() => _session?.Dispose();
}
