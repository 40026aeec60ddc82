using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Storage;

namespace Coreguard.Benchmarks;

/// <summary>
/// The progress store on disk: one write-through SetInt (the value alternates, so every call
/// really writes), a batch of five keys as a purchase writes them, one GetInt (served from the
/// in-memory map), and a SetInt while another connection holds the database locked (the write
/// is kept for the writer thread; the call must stay within a couple of milliseconds).
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string folder = string.Empty;
    private SqliteSettingsStore store = null!;
    private int next;

    private Microsoft.Data.Sqlite.SqliteConnection? locker;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "coreguard-bench-" + Guid.NewGuid().ToString("N"));
        store = SqliteSettingsStore.Open(folder, new QuietLog());
        for (var i = 0; i < 200; i++)
        {
            store.SetInt("key" + i, i);
        }

        store.SetInt("gold", 0);
    }

    [GlobalSetup(Target = nameof(SetIntWhileLocked))]
    public void SetupLocked()
    {
        Setup();
        locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.DatabasePath};Pooling=False");
        locker.Open();
        using var command = locker.CreateCommand();
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        locker?.Dispose();
        locker = null;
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
    public void PurchaseBatch()
    {
        next ^= 1;
        using (store.Batch())
        {
            store.SetInt("gold", next);
            store.SetInt("uTierShipLevel", next);
            store.SetInt("uTierShip", next);
            store.SetInt("GlobalTier", next);
            store.SetInt("SkillPoints", next);
        }
    }

    [Benchmark]
    public int GetInt() => store.GetInt("gold", -1);

    [Benchmark]
    public void SetIntWhileLocked()
    {
        next ^= 1;
        store.SetInt("gold", next);
    }
}
