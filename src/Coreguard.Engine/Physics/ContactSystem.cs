using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Physics;

/// <summary>
/// Finds trigger contacts after each physics step.
/// <para>
/// Broadphase: a uniform grid built anew each step. Every running collider's shape is copied into
/// a compact array; the colliders are ordered by the cell of their bounding box's low corner, then
/// their (cell, collider) entries are bucketed with a counting sort over a row-major grid of
/// buckets that wraps around when the field is larger than the bucket count. Both sorts are
/// linear, and the spatial order keeps neighbours in the field next to each other in memory, so the
/// cost stays near linear however many colliders there are. A pair spanning several cells is tested
/// only in the cell holding the corner where both bounding boxes begin, so no pair is reported
/// twice. A shape covering more than <see cref="MaxCellsPerCollider"/> cells skips the grid and is
/// tested against every collider.
/// </para>
/// <para>
/// Layers: colliders fall into groups by their layer and mask, and a table says which groups can
/// touch. Within a bucket the entries are ordered by group, so a run of entries whose group cannot
/// touch the one at hand (ships next to ships, bullets next to bullets) is stepped over whole,
/// before any of their boxes is read.
/// </para>
/// <para>
/// Contact begins are the pairs that overlap now but did not at the previous step, found in one
/// table of pairs stamped with the step they were last seen in. Callbacks run after detection, in
/// the order of the cells the pairs were found in and, within a cell, of the colliders' spatial
/// order (the smaller index first), whatever order the group runs met them in; a pair whose
/// collider an earlier callback switched off is skipped.
/// </para>
/// </summary>
public sealed class ContactSystem
{
    private const int MaxCellsPerCollider = 64;
    private const int RadixBits = 11;
    private const int RadixBuckets = 1 << RadixBits;
    private const int SmallSort = 48;
    private const long HashMultiplier = -7046029254386353131L; // 2^64 / golden ratio, odd

    // Layer groups: a scene has a handful of layer and mask pairs. Past this many, the rest share
    // the last group, which is tested against every group (the masks still decide).
    private const int MaxGroups = 64;
    private const int SharedGroup = MaxGroups - 1;

    private readonly World world;
    private readonly Registry<Collider2D> colliders = new(Slots.Extra);
    private readonly int[] groupLayers = new int[MaxGroups];
    private readonly int[] groupMasks = new int[MaxGroups];
    private readonly int[] groupStarts = new int[MaxGroups + 1];

    // meets[a * MaxGroups + b]: whether a collider of group a can touch one of group b.
    private readonly bool[] meets = new bool[MaxGroups * MaxGroups];
    private Begin[] begins = new Begin[64];
    private int beginCount;
    private int groupCount;

    // The last step's grid colliders were all of one group (of which this says whether it touches itself).
    private bool oneGroup;
    private bool oneGroupMeets;
    private readonly int[] radixCounts = new int[RadixBuckets + 1];

    // PERF: every array below grows by doubling and is reused, so a step allocates nothing once the
    // field has reached its working size. The pair loops read only the shape copies (never the
    // collider objects, which are spread over the heap and would cost a cache miss each once there
    // are thousands), and colliders are held in a struct wrapper so storing them skips the array
    // covariance check.
    private ColliderRef[] live = new ColliderRef[64];
    private Bounds[] bounds = new Bounds[64];
    private CellRect[] cellRects = new CellRect[64];
    private bool[] isLarge = new bool[64];
    private int[] liveGroups = new int[64];

    // Grid colliders in spatial order: sortedShapes[k] is the shape of live[order[k]], sortedBounds[k]
    // its bounding box (apart, because every candidate pair reads the boxes and few need the rest).
    private ContactShape[] sortedShapes = new ContactShape[64];
    private Bounds[] sortedBounds = new Bounds[64];
    private CellRect[] sortedCellRects = new CellRect[64];
    private int[] sortedGroups = new int[64];

    // The grid colliders' spatial indices in group order (spatial order within a group).
    private int[] byGroup = new int[64];
    private int[] order = new int[64];
    private int[] orderKeys = new int[64];
    private int[] orderSpare = new int[64];
    private int[] orderKeysSpare = new int[64];

    private long[] entryKeys = new long[256];
    private int[] entryItems = new int[256];
    private int[] entryBuckets = new int[256];
    private long[] sortedKeys = new long[256];
    private int[] sortedItems = new int[256];

    // For each bucketed entry: the end of the run of entries of its group it starts or is in.
    private int[] runEnds = new int[256];
    private int[] bucketStarts = new int[513];

    private int[] large = new int[8];
    private int largeCount;
    private int gridMinX;
    private int gridMinY;
    private int gridMaxX;
    private int gridMaxY;
    private bool wraps;
    private int nextId = 1;
    private int knownColliders;

    // Pairs seen recently: open addressing with linear probing, key 0 = empty slot.
    private long[] pairKeys = new long[1024];
    private int[] pairStamps = new int[1024];
    private long[] spareKeys = new long[1024];
    private int[] spareStamps = new int[1024];
    private int pairSlotsUsed;
    private int stamp;
    private int pairCount;

    internal ContactSystem(World world)
    {
        this.world = world;
        for (var g = 0; g < MaxGroups; g++)
        {
            meets[(SharedGroup * MaxGroups) + g] = true;
            meets[(g * MaxGroups) + SharedGroup] = true;
        }
    }

    /// <summary>Side of one grid cell in world units; about twice the usual collider size works best.</summary>
    public float CellSize { get; set; } = 1f;

    public int ColliderCount => colliders.LiveCount;

    /// <summary>Overlapping pairs found at the last step.</summary>
    public int PairCount => pairCount;

    /// <summary>Whether the last step's field was too sparse for one bucket per cell (for tests).</summary>
    internal bool LastStepWrapped => wraps;

    internal void Add(Collider2D c)
    {
        // A fresh identity on every registration: a collider switched off and on again (a pooled
        // object reused at once, with no physics step between) starts new contacts instead of
        // inheriting the pairs remembered from before it was switched off.
        c.Id = nextId++;
        if (nextId == int.MaxValue)
        {
            nextId = 1;
        }

        colliders.Add(c);
    }

    internal void Remove(Collider2D c) => colliders.Remove(c);

    /// <summary>
    /// Counts a collider that exists (<paramref name="change"/> 1) or no longer does (-1) and keeps
    /// the step's arrays big enough for all of them running at once, each over the 2 x 2 cells a
    /// collider of the usual size covers. PERF: so a step never grows them in play when more of a
    /// scene's pooled objects fly at once than ever before; they grow while the scene is built.
    /// </summary>
    internal void Reserve(int change)
    {
        colliders.Reserve(change);
        knownColliders += change;
        if (knownColliders > live.Length)
        {
            Grow((int)BitOperations.RoundUpToPowerOf2((uint)knownColliders));
        }

        EnsureEntries(knownColliders * 4);
        EnsureBuckets(MaxBucketsFor(knownColliders * 4));
    }

    internal void Compact() => colliders.Compact();

    internal void Step()
    {
        var n = Gather();
        var gridCount = MeasureCells(n, out var entries);
        var bucketCount = ChooseBuckets(entries, out var wrapX, out var wrapY, out var rowStride);
        SortSpatially(n, gridCount, wrapX, wrapY, rowStride, bucketCount);
        BuildEntries(gridCount, entries, wrapX, wrapY, rowStride);
        Bucket(entries, bucketCount);

        stamp++;
        pairCount = 0;
        beginCount = 0;
        PrunePairs();

        var inv = 1f / CellSize;
        for (var bucket = 0; bucket < bucketCount; bucket++)
        {
            var from = bucketStarts[bucket];
            var to = bucketStarts[bucket + 1];
            if (to - from < 2 || (oneGroup && !oneGroupMeets))
            {
                continue;
            }

            // One group that touches itself: every run is the whole bucket and every pair is
            // tested, as the group test below always passes.
            for (var i = to - 1; i >= from && !oneGroup; i--)
            {
                var g = sortedGroups[sortedItems[i]];
                runEnds[i] = i + 1 < to && sortedGroups[sortedItems[i + 1]] == g ? runEnds[i + 1] : i + 1;
            }

            var firstBegin = beginCount;
            for (var i = from; i < to - 1; i++)
            {
                var key = wraps ? sortedKeys[i] : 0;
                var ia = sortedItems[i];
                var row = sortedGroups[ia] * MaxGroups;
                ref readonly var a = ref sortedBounds[ia];

                // PERF: layers first: a run of a group this one cannot touch is passed over whole.
                var j = meets[row + sortedGroups[ia]] ? i + 1 : runEnds[i];
                while (j < to)
                {
                    var ib = sortedItems[j];
                    if (!meets[row + sortedGroups[ib]])
                    {
                        j = runEnds[j];
                        continue;
                    }

                    if (wraps && sortedKeys[j] != key)
                    {
                        j++;
                        continue; // another cell that wrapped onto the same bucket
                    }

                    j++;
                    ref readonly var b = ref sortedBounds[ib];
                    if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY)
                    {
                        continue;
                    }

                    // Report only in the cell that holds the corner where both boxes begin.
                    var cx = Cell(MathF.Max(a.MinX, b.MinX) * inv);
                    var cy = Cell(MathF.Max(a.MinY, b.MinY) * inv);
                    if (wraps ? Key(cx, cy) != key : BucketOf(cx, cy, wrapX, wrapY, rowStride) != bucket)
                    {
                        continue;
                    }

                    // The pair as the spatial order meets it: the smaller index first.
                    var (ka, kb) = ia < ib ? (ia, ib) : (ib, ia);
                    ref readonly var sa = ref sortedShapes[ka];
                    ref readonly var sb = ref sortedShapes[kb];
                    if (Touch(in sa, in sb))
                    {
                        Record(in sa, in sb, order[ka], order[kb], ka, kb);
                    }
                }
            }

            SortBegins(firstBegin);
        }

        for (var k = 0; k < largeCount; k++)
        {
            var ia = large[k];
            ref readonly var a = ref bounds[ia];
            ref readonly var sa = ref live[ia].Collider.Shape;
            for (var ib = 0; ib < n; ib++)
            {
                if (ib == ia || (isLarge[ib] && ib < ia) || !meets[(liveGroups[ia] * MaxGroups) + liveGroups[ib]])
                {
                    continue; // two large shapes meet once; layers that never touch are passed over
                }

                ref readonly var b = ref bounds[ib];
                if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY)
                {
                    continue;
                }

                ref readonly var sb = ref live[ib].Collider.Shape;
                if (Touch(in sa, in sb))
                {
                    Record(in sa, in sb, ia, ib, 0, 0);
                }
            }
        }

        for (var i = 0; i < beginCount; i++)
        {
            var a = begins[i].A;
            var b = begins[i].B;

            // An earlier callback may have switched one of them off; then this contact never happened.
            if (!a.IsRunning || !b.IsRunning)
            {
                continue;
            }

            Notify(a, b);
            Notify(b, a);
        }

        Array.Clear(begins, 0, beginCount);
        beginCount = 0;
        Array.Clear(live, 0, n); // hold no destroyed collider alive until the next step
    }

    /// <summary>Brings every running collider's shape up to date and copies it out.</summary>
    private int Gather()
    {
        var n = 0;
        for (int i = 0, count = colliders.Count; i < count; i++)
        {
            var c = colliders[i];
            if (c is null || !c.IsRunning)
            {
                continue;
            }

            c.UpdateShape();
            if (n == live.Length)
            {
                Grow(n * 2);
            }

            live[n].Collider = c;
            if (c.Group < 0 || c.GroupLayer != c.Layer || c.GroupMask != c.CollidesWith)
            {
                c.GroupLayer = c.Layer;
                c.GroupMask = c.CollidesWith;
                c.Group = FindGroup(c.Layer, c.CollidesWith);
            }

            liveGroups[n] = c.Group;
            bounds[n] = new Bounds(c.Shape.MinX, c.Shape.MinY, c.Shape.MaxX, c.Shape.MaxY);
            n++;
        }

        return n;
    }

    /// <summary>The group of a layer and mask, made (with its row of the table) the first time they are met.</summary>
    private int FindGroup(int layer, int mask)
    {
        for (var g = 0; g < groupCount; g++)
        {
            if (groupLayers[g] == layer && groupMasks[g] == mask)
            {
                return g;
            }
        }

        if (groupCount == SharedGroup)
        {
            return SharedGroup;
        }

        var made = groupCount++;
        groupLayers[made] = layer;
        groupMasks[made] = mask;
        for (var g = 0; g < groupCount; g++)
        {
            var touch = (mask & (1 << groupLayers[g])) != 0 && (groupMasks[g] & (1 << layer)) != 0;
            meets[(made * MaxGroups) + g] = touch;
            meets[(g * MaxGroups) + made] = touch;
        }

        return made;
    }

    /// <summary>Puts the begins found in one bucket (from <paramref name="first"/> on) in spatial order.</summary>
    private void SortBegins(int first)
    {
        for (var i = first + 1; i < beginCount; i++)
        {
            var item = begins[i];
            var j = i - 1;
            while (j >= first && (begins[j].KA > item.KA || (begins[j].KA == item.KA && begins[j].KB > item.KB)))
            {
                begins[j + 1] = begins[j];
                j--;
            }

            begins[j + 1] = item;
        }
    }

    private void Grow(int size)
    {
        Array.Resize(ref live, size);
        Array.Resize(ref bounds, size);
        Array.Resize(ref cellRects, size);
        Array.Resize(ref isLarge, size);
        Array.Resize(ref liveGroups, size);
        Array.Resize(ref sortedGroups, size);
        Array.Resize(ref byGroup, size);
        Array.Resize(ref sortedShapes, size);
        Array.Resize(ref sortedBounds, size);
        Array.Resize(ref sortedCellRects, size);
        Array.Resize(ref order, size);
        Array.Resize(ref orderKeys, size);
        Array.Resize(ref orderSpare, size);
        Array.Resize(ref orderKeysSpare, size);
    }

    /// <summary>
    /// Finds each collider's cell range and the grid's extent; huge shapes go to the large list.
    /// Returns the number of grid colliders and, in <paramref name="entries"/>, the cells they cover.
    /// </summary>
    private int MeasureCells(int n, out int entries)
    {
        var inv = 1f / CellSize;
        entries = 0;
        largeCount = 0;
        var grid = 0;
        gridMinX = int.MaxValue;
        gridMinY = int.MaxValue;
        gridMaxX = int.MinValue;
        gridMaxY = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            ref readonly var b = ref bounds[i];
            var r = new CellRect(Cell(b.MinX * inv), Cell(b.MinY * inv), Cell(b.MaxX * inv), Cell(b.MaxY * inv));
            cellRects[i] = r;
            var cells = ((long)r.X1 - r.X0 + 1) * ((long)r.Y1 - r.Y0 + 1);

            // A huge shape (a boundary ring, a wall across the field) would fill too many cells; it is
            // tested against every collider directly instead. So is one so far out that its cell
            // saturated at the edge of int, where walking its cells would overflow.
            if (cells > MaxCellsPerCollider || r.X1 == int.MaxValue || r.Y1 == int.MaxValue)
            {
                if (largeCount == large.Length)
                {
                    Array.Resize(ref large, largeCount * 2);
                }

                isLarge[i] = true;
                large[largeCount++] = i;
                continue;
            }

            isLarge[i] = false;
            entries += (int)cells;
            grid++;
            gridMinX = Math.Min(gridMinX, r.X0);
            gridMinY = Math.Min(gridMinY, r.Y0);
            gridMaxX = Math.Max(gridMaxX, r.X1);
            gridMaxY = Math.Max(gridMaxY, r.Y1);
        }

        return grid;
    }

    /// <summary>
    /// Lays the buckets out row by row. When the field's cells are not many more than the entries,
    /// each cell gets its own bucket; otherwise (a sparse field, or a few shapes far away) a
    /// power-of-two grid of about two buckets per entry is used, as wide as the field allows, and
    /// cells beyond it wrap around onto it. Returns the bucket count.
    /// </summary>
    private int ChooseBuckets(int entries, out int wrapX, out int wrapY, out int rowStride)
    {
        var width = gridMaxX >= gridMinX ? (long)gridMaxX - gridMinX + 1 : 1;
        var height = gridMaxY >= gridMinY ? (long)gridMaxY - gridMinY + 1 : 1;
        if (width * height <= (4L * entries) + 64)
        {
            wraps = false;
            wrapX = -1;
            wrapY = -1;
            rowStride = (int)width;
            return (int)(width * height);
        }

        var bits = 4;
        while ((1 << bits) < entries * 2)
        {
            bits++;
        }

        var xBits = 0;
        while (xBits < bits && (1L << xBits) < width)
        {
            xBits++;
        }

        var yBits = bits - xBits;
        while (yBits > 0 && (1L << (yBits - 1)) >= height)
        {
            yBits--;
        }

        wraps = true;
        wrapX = (1 << xBits) - 1;
        wrapY = (1 << yBits) - 1;
        rowStride = 1 << xBits;
        return 1 << (xBits + yBits);
    }

    private int BucketOf(int cx, int cy, int wrapX, int wrapY, int rowStride) =>
        (((cy - gridMinY) & wrapY) * rowStride) + ((cx - gridMinX) & wrapX);

    /// <summary>
    /// Orders the grid colliders by the bucket of their low corner (an LSD radix sort, linear) into
    /// <see cref="order"/> and <see cref="sortedShapes"/>, so neighbours in the field are neighbours
    /// in memory for the passes that follow.
    /// </summary>
    private void SortSpatially(int n, int gridCount, int wrapX, int wrapY, int rowStride, int bucketCount)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (!isLarge[i])
            {
                ref readonly var r = ref cellRects[i];
                orderKeys[m] = BucketOf(r.X0, r.Y0, wrapX, wrapY, rowStride);
                order[m] = i;
                m++;
            }
        }

        // As few passes as the key's width needs, with digits only as wide as that requires.
        // PERF: a field of a few dozen colliders (most of play) is put in order by insertion, the
        // same stable order, instead of clearing a radix table of thousands of counts per pass.
        var keyBits = bucketCount <= 1 ? 0 : BitOperations.Log2((uint)(bucketCount - 1)) + 1;
        // Digits no wider than the count of colliders needs, so each pass's table stays near their number.
        var widest = Math.Min(RadixBits, Math.Max(4, BitOperations.Log2((uint)Math.Max(1, m)) + 1));
        var passes = m <= SmallSort ? 0 : (keyBits + widest - 1) / widest;
        if (m <= SmallSort)
        {
            for (var k = 1; k < m; k++)
            {
                var key = orderKeys[k];
                var item = order[k];
                var j = k - 1;
                while (j >= 0 && orderKeys[j] > key)
                {
                    orderKeys[j + 1] = orderKeys[j];
                    order[j + 1] = order[j];
                    j--;
                }

                orderKeys[j + 1] = key;
                order[j + 1] = item;
            }
        }

        var digitBits = passes == 0 ? 0 : (keyBits + passes - 1) / passes;
        var digits = 1 << digitBits;
        var digitMask = digits - 1;
        for (var pass = 0; pass < passes; pass++)
        {
            var shift = pass * digitBits;
            Array.Clear(radixCounts, 0, digits + 1);
            for (var k = 0; k < m; k++)
            {
                radixCounts[((orderKeys[k] >> shift) & digitMask) + 1]++;
            }

            for (var d = 1; d <= digits; d++)
            {
                radixCounts[d] += radixCounts[d - 1];
            }

            for (var k = 0; k < m; k++)
            {
                var p = radixCounts[(orderKeys[k] >> shift) & digitMask]++;
                orderKeysSpare[p] = orderKeys[k];
                orderSpare[p] = order[k];
            }

            (orderKeys, orderKeysSpare) = (orderKeysSpare, orderKeys);
            (order, orderSpare) = (orderSpare, order);
        }

        Array.Clear(groupStarts);
        var first = gridCount > 0 ? liveGroups[order[0]] : 0;
        oneGroup = true;
        for (var k = 0; k < gridCount; k++)
        {
            var i = order[k];
            sortedShapes[k] = live[i].Collider.Shape;
            sortedBounds[k] = bounds[i];
            sortedCellRects[k] = cellRects[i];
            sortedGroups[k] = liveGroups[i];
            groupStarts[liveGroups[i] + 1]++;
            oneGroup &= liveGroups[i] == first;
        }

        // PERF: a field of one group (every collider on one layer and mask) needs no group order.
        oneGroupMeets = meets[(first * MaxGroups) + first];
        if (oneGroup)
        {
            return;
        }

        // The same colliders by group, each group in spatial order (a counting sort, stable).
        for (var g = 1; g <= MaxGroups; g++)
        {
            groupStarts[g] += groupStarts[g - 1];
        }

        for (var k = 0; k < gridCount; k++)
        {
            byGroup[groupStarts[sortedGroups[k]]++] = k;
        }
    }

    /// <summary>
    /// One (cell, collider) entry per cell a grid collider covers, by group and within a group in
    /// spatial order, so each bucket holds its entries by group. The cell's own key is kept only
    /// when the buckets wrap; otherwise the bucket names the cell.
    /// </summary>
    private void BuildEntries(int gridCount, int entries, int wrapX, int wrapY, int rowStride)
    {
        EnsureEntries(entries);
        var e = 0;
        for (var q = 0; q < gridCount; q++)
        {
            var k = oneGroup ? q : byGroup[q];
            ref readonly var r = ref sortedCellRects[k];
            for (var cy = r.Y0; cy <= r.Y1; cy++)
            {
                for (var cx = r.X0; cx <= r.X1; cx++)
                {
                    if (wraps)
                    {
                        entryKeys[e] = Key(cx, cy);
                    }

                    entryBuckets[e] = BucketOf(cx, cy, wrapX, wrapY, rowStride);
                    entryItems[e] = k;
                    e++;
                }
            }
        }
    }

    private void EnsureEntries(int entries)
    {
        if (entries <= entryKeys.Length)
        {
            return;
        }

        var size = entryKeys.Length;
        while (size < entries)
        {
            size *= 2;
        }

        Array.Resize(ref entryKeys, size);
        Array.Resize(ref entryItems, size);
        Array.Resize(ref entryBuckets, size);
        Array.Resize(ref sortedKeys, size);
        Array.Resize(ref sortedItems, size);
        Array.Resize(ref runEnds, size);
    }

    /// <summary>The most buckets <see cref="ChooseBuckets"/> lays out for <paramref name="entries"/> entries.</summary>
    private static int MaxBucketsFor(int entries) => (4 * entries) + 64;

    private void EnsureBuckets(int bucketCount)
    {
        if (bucketStarts.Length < bucketCount + 1)
        {
            bucketStarts = new int[(bucketCount * 2) + 1];
        }
    }

    /// <summary>
    /// Counting sort of the entries by bucket; afterwards bucket b holds sorted entries
    /// [bucketStarts[b], bucketStarts[b + 1]). The entries come nearly in bucket order already,
    /// so the writes stay local.
    /// </summary>
    private void Bucket(int entries, int bucketCount)
    {
        EnsureBuckets(bucketCount);
        Array.Clear(bucketStarts, 0, bucketCount + 1);
        for (var e = 0; e < entries; e++)
        {
            bucketStarts[entryBuckets[e]]++;
        }

        // Running totals make bucketStarts[b] the end of bucket b; filling from the back (which keeps
        // the spatial order within a bucket) then leaves it at the start.
        for (var b = 1; b < bucketCount; b++)
        {
            bucketStarts[b] += bucketStarts[b - 1];
        }

        bucketStarts[bucketCount] = entries;
        if (wraps)
        {
            for (var e = entries - 1; e >= 0; e--)
            {
                var p = --bucketStarts[entryBuckets[e]];
                sortedKeys[p] = entryKeys[e];
                sortedItems[p] = entryItems[e];
            }
        }
        else
        {
            for (var e = entries - 1; e >= 0; e--)
            {
                sortedItems[--bucketStarts[entryBuckets[e]]] = entryItems[e];
            }
        }
    }

    private static bool Touch(in ContactShape a, in ContactShape b) =>
        a.Owner != b.Owner
        && (a.CollidesWith & (1 << b.Layer)) != 0 && (b.CollidesWith & (1 << a.Layer)) != 0
        && Overlaps(in a, in b);

    /// <summary>
    /// Counts an overlapping pair (indices into <see cref="live"/>, and for grid pairs their spatial
    /// indices, which order a bucket's begins) and keeps it when it is new.
    /// </summary>
    private void Record(in ContactShape a, in ContactShape b, int liveA, int liveB, int spatialA, int spatialB)
    {
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        pairCount++;
        if (MarkPair(key) != stamp - 1)
        {
            if (beginCount == begins.Length)
            {
                Array.Resize(ref begins, beginCount * 2);
            }

            begins[beginCount++] = new Begin(live[liveA].Collider, live[liveB].Collider, spatialA, spatialB);
        }
    }

    /// <summary>Stamps the pair with this step and returns the step it was last seen in (-1: never).</summary>
    private int MarkPair(long key)
    {
        var mask = pairKeys.Length - 1;
        var slot = Slot(key, mask);
        while (true)
        {
            var k = pairKeys[slot];
            if (k == key)
            {
                var last = pairStamps[slot];
                pairStamps[slot] = stamp;
                return last;
            }

            if (k == 0)
            {
                break;
            }

            slot = (slot + 1) & mask;
        }

        if ((pairSlotsUsed + 1) * 4 > pairKeys.Length * 3)
        {
            // Too full to probe quickly: keep the last step's pairs and this step's, in a table at
            // most half full.
            Rehash(stamp - 1, 2);
            mask = pairKeys.Length - 1;
            slot = Slot(key, mask);
            while (pairKeys[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }
        }

        pairKeys[slot] = key;
        pairStamps[slot] = stamp;
        pairSlotsUsed++;
        return -1;
    }

    /// <summary>
    /// Drops the pairs older than the last step once they fill half the table, so the table stays
    /// a few times the size of the live contacts and probes stay short.
    /// </summary>
    private void PrunePairs()
    {
        if (pairSlotsUsed * 2 > pairKeys.Length)
        {
            Rehash(stamp - 1, 4);
        }
    }

    /// <summary>
    /// Copies the pairs stamped at <paramref name="oldest"/> or later into the spare table, which
    /// first doubles until they fill at most 1/<paramref name="fill"/> of it, and swaps the two.
    /// </summary>
    private void Rehash(int oldest, int fill)
    {
        var keep = 0;
        for (var i = 0; i < pairKeys.Length; i++)
        {
            if (pairKeys[i] != 0 && pairStamps[i] >= oldest)
            {
                keep++;
            }
        }

        var capacity = pairKeys.Length;
        while ((keep + 1) * fill > capacity)
        {
            capacity *= 2;
        }

        if (spareKeys.Length != capacity)
        {
            spareKeys = new long[capacity];
            spareStamps = new int[capacity];
        }
        else
        {
            Array.Clear(spareKeys);
        }

        var mask = capacity - 1;
        for (var i = 0; i < pairKeys.Length; i++)
        {
            var key = pairKeys[i];
            if (key == 0 || pairStamps[i] < oldest)
            {
                continue;
            }

            var slot = Slot(key, mask);
            while (spareKeys[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            spareKeys[slot] = key;
            spareStamps[slot] = pairStamps[i];
        }

        (pairKeys, spareKeys) = (spareKeys, pairKeys);
        (pairStamps, spareStamps) = (spareStamps, pairStamps);
        pairSlotsUsed = keep;
    }

    private static int Slot(long key, int mask) => (int)((ulong)(key * HashMultiplier) >> 40) & mask;

    private void Notify(Collider2D self, Collider2D other)
    {
        var list = self.GameObject.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            // Any callback may switch either side off; the rest of this pair's callbacks are then skipped.
            if (!self.IsRunning || !other.IsRunning)
            {
                return;
            }

            var b = list[i];
            if (b.ContactListener is { } t && b.IsRunning)
            {
                try
                {
                    t.OnTriggerEnter2D(other);
                }
                catch (Exception ex)
                {
                    world.ReportException(b, "OnTriggerEnter2D", ex);
                }
            }
        }
    }

    // Float to int conversion saturates (and NaN gives 0), so a shape however far away gets a cell;
    // spans are measured in long arithmetic where they could overflow.
    private static int Cell(float v) => (int)MathF.Floor(v);

    private static long Key(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    /// <summary>Whether two colliders' shapes (as of their last update) overlap; layers and owners aside.</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b) => Overlaps(in a.Shape, in b.Shape);

    private static bool Overlaps(in ContactShape a, in ContactShape b)
    {
        if (!a.IsBox)
        {
            if (!b.IsBox)
            {
                var r = a.Half.X + b.Half.X;
                return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
            }

            return CircleBox(in a, in b);
        }

        return b.IsBox ? BoxBox(in a, in b) : CircleBox(in b, in a);
    }

    private static bool CircleBox(in ContactShape c, in ContactShape b)
    {
        var axisY = new Vector2(-b.AxisX.Y, b.AxisX.X);
        var d = c.Center - b.Center;
        var lx = Math.Clamp(Vector2.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        var ly = Math.Clamp(Vector2.Dot(d, axisY), -b.Half.Y, b.Half.Y);
        var closest = b.Center + (b.AxisX * lx) + (axisY * ly);
        return Vector2.DistanceSquared(closest, c.Center) <= c.Half.X * c.Half.X;
    }

    private static bool BoxBox(in ContactShape a, in ContactShape b)
    {
        // Separating axis test on the four box axes.
        var ay = new Vector2(-a.AxisX.Y, a.AxisX.X);
        var by = new Vector2(-b.AxisX.Y, b.AxisX.X);
        var d = b.Center - a.Center;
        return !Separated(a.AxisX, d, in a, ay, in b, by) && !Separated(ay, d, in a, ay, in b, by)
            && !Separated(b.AxisX, d, in a, ay, in b, by) && !Separated(by, d, in a, ay, in b, by);
    }

    private static bool Separated(Vector2 axis, Vector2 d, in ContactShape a, Vector2 ay, in ContactShape b, Vector2 by)
    {
        var ra = (a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis))) + (a.Half.Y * MathF.Abs(Vector2.Dot(ay, axis)));
        var rb = (b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis))) + (b.Half.Y * MathF.Abs(Vector2.Dot(by, axis)));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    private readonly record struct Begin(Collider2D A, Collider2D B, int KA, int KB);

    private struct ColliderRef
    {
        public Collider2D Collider;
    }

    private readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY);

    private readonly record struct CellRect(int X0, int Y0, int X1, int Y1);
}
