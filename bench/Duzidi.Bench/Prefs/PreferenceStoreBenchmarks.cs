/*
 * Times reads and single-value changes on two preference stores, one saving to files in a
 * temporary folder and one keeping its values in memory. Setup writes the same five settings and
 * 40 numbered keys to both, so the two change benchmarks differ only in the storage behind them.
 */
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Bench.Prefs;

/// <summary>Reads cost what a dictionary lookup costs and allocate nothing; a change costs a durable save of two files.</summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private string _folder = string.Empty;
    private PreferenceStore _fileStore = null!;
    private PreferenceStore _memoryStore = null!;
    /// <summary>
    /// Raised before each write, so a change benchmark never stores the value it stored the time
    /// before.
    /// </summary>
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        // The fresh GUID gives each run its own folder, which Cleanup can then delete with
        // everything in it.
        _folder = Path.Combine(Path.GetTempPath(), "duzidi-prefs-bench-" + Guid.NewGuid().ToString("N"));
        _fileStore = new PreferenceStore(new FilePreferenceStorage(_folder, Log.Silent()), Log.Silent());
        _memoryStore = new PreferenceStore(new MemoryPreferenceStorage(), Log.Silent());
        foreach (var store in new[] { _fileStore, _memoryStore })
        {
            store.SetInt(PrefKeys.Coins, 1200);
            store.SetFloat(PrefKeys.Volume, 0.8f);
            store.SetFloat(PrefKeys.Sens, 2f);
            store.SetInt(PrefKeys.Quality, 3);
            store.SetInt(PrefKeys.Npa, 1);
            for (var i = 0; i < 40; i++)
            {
                store.SetInt("Purchase" + i, 1);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The third read asks for a key that Setup does not write, so a miss is timed too; returning
    /// the sum keeps the reads from being optimised away.
    /// </summary>
    [Benchmark]
    public float ReadIntAndFloat() => _fileStore.GetInt(PrefKeys.Coins) + _fileStore.GetFloat(PrefKeys.Volume, 1f) + _fileStore.GetInt("Absent", -1);

    [Benchmark]
    public void ChangeInMemoryStorage() => _memoryStore.SetInt(PrefKeys.Coins, ++_counter);

    [Benchmark]
    public void ChangeSavedToFile() => _fileStore.SetInt(PrefKeys.Coins, ++_counter);
}
