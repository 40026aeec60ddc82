using System.IO.MemoryMappedFiles;

namespace Coreguard.Game.Audio;

/// <summary>
/// Float scratch for rendering a song, mapped from the system and unmapped on dispose. A song's
/// float render is four times its 16-bit samples and is needed only while they are made; on the
/// collected heap it would stay resident long after (a window session allocates too little for
/// the collector to come back for it), and a large block from the native allocator can stay in
/// its arena after it is freed. A mapping of its own is given back whole.
/// </summary>
internal sealed unsafe class SongScratch : IDisposable
{
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;
    private readonly float* start;
    private bool disposed;

    public SongScratch(int samples)
    {
        Capacity = Math.Max(1, samples);
        map = MemoryMappedFile.CreateNew(null, (long)Capacity * sizeof(float), MemoryMappedFileAccess.ReadWrite);
        try
        {
            view = map.CreateViewAccessor(0, (long)Capacity * sizeof(float), MemoryMappedFileAccess.ReadWrite);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            start = (float*)(p + view.PointerOffset);
        }
        catch
        {
            view?.Dispose();
            map.Dispose();
            throw;
        }
    }

    /// <summary>Samples the scratch holds.</summary>
    public int Capacity { get; }

    /// <summary>The first <paramref name="samples"/> samples (their old contents left as they were).</summary>
    public Span<float> Take(int samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(samples, Capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new Span<float>(start, samples);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
    }
}
