using BenchmarkDotNet.Attributes;
using Bench.Scenarios;
using Nubo;
using Platform.Json;

namespace Bench.Benchmarks;

/// <summary>The SDK calls a level makes: placement decisions and localized texts, on a started level.</summary>
[MemoryDiagnoser]
public class SdkBenchmarks
{
    private GameSession? _session;

    [GlobalSetup]
    public void StartLevel()
    {
        _session = GameSession.Open("1");
        // Past the SDK's start-up and the first ad loads.
        _session.Run(600);
    }

    /// <summary>The level-end decision at level 1, which the pacing rules turn down.</summary>
    [Benchmark]
    public bool LevelEndShowDecision() => NUBOManager.showOrLoadAdvertmentByParam("levelend_it", null, 1);

    /// <summary>Whether the hint video is ready, as a button asks.</summary>
    [Benchmark]
    public bool IsLoaded() => NUBOManager.isLoadAdvertment("gethint_rv");

    [Benchmark]
    public string? LocalizedText() => NUBOLocalization.getString("level");

    [GlobalCleanup]
    public void Close() => _session?.Dispose();
}

/// <summary>Parsing the shipped configurations.</summary>
[MemoryDiagnoser]
public class ConfigParseBenchmarks
{
    private string _adConfig = "", _globalConfig = "";

    [GlobalSetup]
    public void Read()
    {
        var streaming = BallGame.GameAssets.Definition().StreamingAssetsFolder;
        _adConfig = File.ReadAllText(Path.Combine(streaming, "adcfg.json"));
        _globalConfig = File.ReadAllText(Path.Combine(streaming, "gbcfg.json"));
    }

    [Benchmark]
    public JsonDoc AdConfig() => JsonDoc.Parse(_adConfig);

    [Benchmark]
    public JsonDoc GlobalConfig() => JsonDoc.Parse(_globalConfig);
}
