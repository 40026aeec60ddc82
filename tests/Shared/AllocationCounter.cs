namespace Coreguard.Testing;

/// <summary>
/// Counts the bytes the calling thread allocates over a stretch of work, for the tests that hold
/// steady play to zero.
/// </summary>
/// <remarks>
/// The thread's counter is the bytes handed out to it minus the unused rest of the allocation
/// context it is holding. A collection another thread starts (a test class running in parallel,
/// the store's writer) can retire that context and charge the thread the unused rest, so the
/// counter can jump by up to one allocation quantum (about 8 KB) over a stretch that allocated
/// nothing, once per context. A thread that holds no context has nothing to charge, and code that
/// allocates nothing never takes a new one. So <see cref="Start"/> first has a young-generation
/// collection retire this thread's context; from then on only a real allocation moves the counter,
/// and it moves it by exactly what was allocated.
/// </remarks>
internal static class AllocationCounter
{
    /// <summary>Starts a measured stretch; pass the result to <see cref="Since"/> at its end.</summary>
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// The thread's counter as it stands, for splitting a stretch begun with <see cref="Start"/>
    /// into frames.
    /// </summary>
    public static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>The bytes this thread allocated since <paramref name="start"/>.</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;

    /// <summary>The bytes this thread allocates while <paramref name="stretch"/> runs.</summary>
    public static long Measure(Action stretch)
    {
        var start = Start();
        stretch();
        return Since(start);
    }
}
