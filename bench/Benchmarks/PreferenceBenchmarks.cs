using BenchmarkDotNet.Attributes;
using Platform.Logging;
using Platform.Storage;

namespace Bench.Benchmarks;

/// <summary>
/// One preference write (a score) beside a large stored ad configuration, sealed as the SDK
/// stores it: its cost must stay that of the small file whatever the large value's size.
/// </summary>
[MemoryDiagnoser]
public class PreferenceWriteBenchmarks
{
    private string _folder = "";
    private PreferenceStore? _store;
    private int _score;

    [Params(0, 8)]
    public int StoredConfigMegabytes { get; set; }

    [GlobalSetup]
    public void Open()
    {
        _folder = Directory.CreateTempSubdirectory("pref-bench-").FullName;
        _store = new PreferenceStore(Path.Combine(_folder, "prefs.json"), new MemoryLog());
        _store.Seal("adconfig");
        _store.SetString("adconfig", new string('x', StoredConfigMegabytes * 1024 * 1024));
    }

    [Benchmark]
    public void WriteAScore() => _store!.SetInt("Score", ++_score);

    [GlobalCleanup]
    public void Close() => Directory.Delete(_folder, recursive: true);
}
