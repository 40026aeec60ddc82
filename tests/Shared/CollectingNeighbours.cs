namespace Coreguard.Testing;

/// <summary>
/// Threads that make garbage and collect, the way busy neighbours in the same process do (test
/// classes running in parallel, the store's writer).
/// </summary>
internal sealed class CollectingNeighbours : IDisposable
{
    private readonly Thread[] threads;
    private int collections;
    private volatile bool stopping;

    public CollectingNeighbours(int count)
    {
        threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            threads[i] = new Thread(Run) { IsBackground = true, Name = "neighbour" };
            threads[i].Start();
        }
    }

    public int Collections => Volatile.Read(ref collections);

    public void Dispose()
    {
        stopping = true;
        foreach (var t in threads)
        {
            t.Join();
        }
    }

    private void Run()
    {
        var kept = new object[1024];
        while (!stopping)
        {
            for (var i = 0; i < 20000; i++)
            {
                kept[i & 1023] = new byte[(i % 3000) + 16];
            }

            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            Interlocked.Increment(ref collections);
        }
    }
}
