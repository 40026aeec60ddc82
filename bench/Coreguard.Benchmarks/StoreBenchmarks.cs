using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;

namespace Coreguard.Benchmarks;

/// <summary>
/// The progress store on disk: one write-through SetInt (the value alternates, so every call
/// really writes) and one GetInt (served from the in-memory map), in a temporary data folder.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string folder = string.Empty;
    private SqliteSettingsStore store = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "coreguard-bench-" + Guid.NewGuid().ToString("N"));
        store = SqliteSettingsStore.Open(folder, new NullLog());
        for (var i = 0; i < 200; i++)
        {
            store.SetInt("key" + i, i);
        }

        store.SetInt("gold", 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetInt()
    {
        next ^= 1;
        store.SetInt("gold", next);
    }

    [Benchmark]
    public int GetInt() => store.GetInt("gold", -1);
}
