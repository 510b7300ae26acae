using BenchmarkDotNet.Attributes;
using Bench.Scenarios;

namespace Bench.Benchmarks;

/// <summary>Loading a level's scene file into a running scene (the old scene unloaded first).</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private GameSession? _session;

    [Params("1", "15")]
    public string Level { get; set; } = "15";

    [GlobalSetup]
    public void Open() => _session = GameSession.Open(Level);

    [Benchmark]
    public bool LoadScene() => _session!.Engine.Scenes.LoadSceneNow(Level);

    [GlobalCleanup]
    public void Close() => _session?.Dispose();
}
