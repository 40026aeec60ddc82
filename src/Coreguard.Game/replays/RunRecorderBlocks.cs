using System.Collections;

namespace Coreguard.Game.Replays;

/// <summary>
/// The fixed-size blocks the runs of one world are recorded into. A run takes blocks as its
/// recording grows and gives them all back once its replay has been written, so the next run
/// records into the same memory: a run no longer than one before it allocates nothing, and
/// nothing is reserved for a long run that may never come.
/// <para>
/// PERF: every block stays under the large-object size, so a long run never feeds the
/// collector's large-object budget.
/// </para>
/// </summary>
public sealed class RunRecorderBlocks
{
    // About 10 s of a window's frames, 2 minutes of digests.
    internal const int FrameBlockBytes = 8 * 1024;
    internal const int DigestBlockLength = 128;
    internal const int MarkBlockLength = 64;

    private readonly Stack<BlockList<byte>> frameLists = new();
    private readonly Stack<BlockList<ReplayDigest>> digestLists = new();
    private readonly Stack<BlockList<RunMark>> markLists = new();

    internal BlockPool<byte> FrameBlocks { get; } = new(FrameBlockBytes);

    internal BlockPool<ReplayDigest> DigestBlocks { get; } = new(DigestBlockLength);

    internal BlockPool<RunMark> MarkBlocks { get; } = new(MarkBlockLength);

    /// <summary>Blocks held for runs to come (for the tests that follow the pool).</summary>
    public int SpareBlocks => FrameBlocks.Spare + DigestBlocks.Spare + MarkBlocks.Spare;

    internal BlockList<byte> TakeFrames() => frameLists.Count > 0 ? frameLists.Pop() : new BlockList<byte>(FrameBlocks);

    internal BlockList<ReplayDigest> TakeDigests() => digestLists.Count > 0 ? digestLists.Pop() : new BlockList<ReplayDigest>(DigestBlocks);

    internal BlockList<RunMark> TakeMarks() => markLists.Count > 0 ? markLists.Pop() : new BlockList<RunMark>(MarkBlocks);

    /// <summary>Gives a run's lists and their blocks back for the next run.</summary>
    internal void GiveBack(BlockList<byte> frames, BlockList<ReplayDigest> digests, BlockList<RunMark> marks)
    {
        frames.Clear();
        digests.Clear();
        marks.Clear();
        frameLists.Push(frames);
        digestLists.Push(digests);
        markLists.Push(marks);
    }
}

/// <summary>Blocks of one length, handed out and taken back.</summary>
internal sealed class BlockPool<T>
{
    private readonly Stack<T[]> spare = new();

    public BlockPool(int blockLength) => BlockLength = blockLength;

    public int BlockLength { get; }

    public int Spare => spare.Count;

    public T[] Take() => spare.Count > 0 ? spare.Pop() : new T[BlockLength];

    public void Give(T[] block) => spare.Push(block);

    /// <summary>Makes sure at least <paramref name="blocks"/> blocks are spare (at a scene's load, so a new run's first minutes take no new block).</summary>
    public void Keep(int blocks)
    {
        while (spare.Count < blocks)
        {
            spare.Push(new T[BlockLength]);
        }
    }
}

/// <summary>A list kept in blocks from a pool: it grows by taking a block, never by copying.</summary>
internal sealed class BlockList<T> : IReadOnlyList<T>
{
    private readonly BlockPool<T> pool;
    private readonly List<T[]> blocks = new(64);
    private int count;

    public BlockList(BlockPool<T> pool) => this.pool = pool;

    public int Count => count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return blocks[index / pool.BlockLength][index % pool.BlockLength];
        }
    }

    public void Add(in T item)
    {
        var at = count % pool.BlockLength;
        if (at == 0 && count / pool.BlockLength == blocks.Count)
        {
            blocks.Add(pool.Take());
        }

        blocks[count / pool.BlockLength][at] = item;
        count++;
    }

    /// <summary>Appends <paramref name="items"/>, across a block's end when it comes.</summary>
    public void Write(ReadOnlySpan<T> items)
    {
        while (items.Length > 0)
        {
            var at = count % pool.BlockLength;
            if (at == 0 && count / pool.BlockLength == blocks.Count)
            {
                blocks.Add(pool.Take());
            }

            var room = pool.BlockLength - at;
            var n = Math.Min(room, items.Length);
            items[..n].CopyTo(blocks[count / pool.BlockLength].AsSpan(at, n));
            count += n;
            items = items[n..];
        }
    }

    public T[] ToArray()
    {
        if (count == 0)
        {
            return Array.Empty<T>();
        }

        var all = new T[count];
        var copied = 0;
        for (var i = 0; copied < count; i++)
        {
            var n = Math.Min(pool.BlockLength, count - copied);
            blocks[i].AsSpan(0, n).CopyTo(all.AsSpan(copied, n));
            copied += n;
        }

        return all;
    }

    /// <summary>Empties the list and gives its blocks back to the pool.</summary>
    public void Clear()
    {
        for (var i = 0; i < blocks.Count; i++)
        {
            pool.Give(blocks[i]);
        }

        blocks.Clear();
        count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
