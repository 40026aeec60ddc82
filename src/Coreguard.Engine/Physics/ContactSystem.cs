using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Physics;

/// <summary>
/// Finds trigger contacts after each physics step. Broadphase: a uniform grid built anew each step
/// by sorting (cell, collider) pairs, so the cost stays near linear in the number of colliders.
/// A pair spanning several cells is tested only in the cell holding the corner where both boxes
/// begin, so no pair is reported twice. Contact begins are the pairs that overlap now but did not
/// at the previous step.
/// </summary>
public sealed class ContactSystem
{
    private readonly World world;
    private readonly Registry<Collider2D> colliders = new(Slots.Extra);
    private HashSet<long> previous = new();
    private HashSet<long> current = new();
    private readonly List<(Collider2D A, Collider2D B)> begins = new();
    private Collider2D[] live = new Collider2D[64];
    private long[] cellKeys = new long[256];
    private int[] cellItems = new int[256];
    private int[] large = new int[8];
    private int largeCount;
    private int nextId = 1;
    private const int MaxCellsPerCollider = 64;

    internal ContactSystem(World world) => this.world = world;

    /// <summary>Side of one grid cell in world units; about twice the usual collider size works best.</summary>
    public float CellSize { get; set; } = 1f;

    public int ColliderCount => colliders.LiveCount;

    /// <summary>Overlapping pairs found at the last step.</summary>
    public int PairCount => current.Count;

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

    internal void Compact() => colliders.Compact();

    internal void Step()
    {
        // PERF: arrays grow by doubling and are reused; no allocation in steady state.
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
                Array.Resize(ref live, n * 2);
            }

            live[n++] = c;
        }

        var inv = 1f / CellSize;
        var entries = 0;
        largeCount = 0;
        for (var i = 0; i < n; i++)
        {
            var c = live[i];
            var x0 = Cell(c.MinX * inv);
            var x1 = Cell(c.MaxX * inv);
            var y0 = Cell(c.MinY * inv);
            var y1 = Cell(c.MaxY * inv);

            // A huge shape (a boundary ring, a wall across the field) would fill too many cells; it is
            // tested against every collider directly instead.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                if (largeCount == large.Length)
                {
                    Array.Resize(ref large, largeCount * 2);
                }

                large[largeCount++] = i;
                continue;
            }

            for (var cx = x0; cx <= x1; cx++)
            {
                for (var cy = y0; cy <= y1; cy++)
                {
                    if (entries == cellKeys.Length)
                    {
                        Array.Resize(ref cellKeys, entries * 2);
                        Array.Resize(ref cellItems, entries * 2);
                    }

                    cellKeys[entries] = Key(cx, cy);
                    cellItems[entries] = i;
                    entries++;
                }
            }
        }

        Array.Sort(cellKeys, cellItems, 0, entries);

        (previous, current) = (current, previous);
        current.Clear();
        begins.Clear();

        var start = 0;
        while (start < entries)
        {
            var end = start + 1;
            var key = cellKeys[start];
            while (end < entries && cellKeys[end] == key)
            {
                end++;
            }

            for (var i = start; i < end; i++)
            {
                var a = live[cellItems[i]];
                for (var j = i + 1; j < end; j++)
                {
                    var b = live[cellItems[j]];
                    if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY)
                    {
                        continue;
                    }

                    // Report only in the cell that holds the corner where both boxes begin.
                    var refKey = Key(Cell(MathF.Max(a.MinX, b.MinX) * inv), Cell(MathF.Max(a.MinY, b.MinY) * inv));
                    if (refKey != key || a.GameObject == b.GameObject || !a.Meets(b) || !Overlaps(a, b))
                    {
                        continue;
                    }

                    Record(a, b);
                }
            }

            start = end;
        }

        for (var k = 0; k < largeCount; k++)
        {
            var a = live[large[k]];
            for (var i = 0; i < n; i++)
            {
                var b = live[i];
                if (b == a || (IsLarge(i) && i < large[k]))
                {
                    continue; // two large shapes meet once
                }

                if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY
                    || a.GameObject == b.GameObject || !a.Meets(b) || !Overlaps(a, b))
                {
                    continue;
                }

                Record(a, b);
            }
        }

        for (var i = 0; i < begins.Count; i++)
        {
            var (a, b) = begins[i];

            // An earlier callback may have switched one of them off; then this contact never happened.
            if (!a.IsRunning || !b.IsRunning)
            {
                continue;
            }

            Notify(a, b);
            Notify(b, a);
        }

        begins.Clear();
    }

    private void Record(Collider2D a, Collider2D b)
    {
        var pair = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (current.Add(pair) && !previous.Contains(pair))
        {
            begins.Add((a, b));
        }
    }

    private bool IsLarge(int index)
    {
        for (var k = 0; k < largeCount; k++)
        {
            if (large[k] == index)
            {
                return true;
            }
        }

        return false;
    }

    private void Notify(Collider2D self, Collider2D other)
    {
        var list = self.GameObject.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            // Any callback may switch either side off; the rest of this pair's callbacks are then skipped.
            if (!self.IsRunning || !other.IsRunning)
            {
                return;
            }

            if (list[i] is ITriggerEnter t && list[i].IsRunning)
            {
                try
                {
                    t.OnTriggerEnter2D(other);
                }
                catch (Exception ex)
                {
                    world.ReportException(list[i], "OnTriggerEnter2D", ex);
                }
            }
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1_000_000f, 1_000_000f));

    private static long Key(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (CircleCollider2D ca, CircleCollider2D cb):
                {
                    var r = ca.WorldRadius + cb.WorldRadius;
                    return Vector2.DistanceSquared(ca.Center, cb.Center) <= r * r;
                }

            case (CircleCollider2D ca, BoxCollider2D bb):
                return CircleBox(ca, bb);
            case (BoxCollider2D ba, CircleCollider2D cb):
                return CircleBox(cb, ba);
            case (BoxCollider2D ba, BoxCollider2D bb):
                return BoxBox(ba, bb);
            default:
                return false;
        }
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D b)
    {
        var d = c.Center - b.Center;
        var lx = Math.Clamp(Vector2.Dot(d, b.AxisX), -b.HalfExtents.X, b.HalfExtents.X);
        var ly = Math.Clamp(Vector2.Dot(d, b.AxisY), -b.HalfExtents.Y, b.HalfExtents.Y);
        var closest = b.Center + (b.AxisX * lx) + (b.AxisY * ly);
        return Vector2.DistanceSquared(closest, c.Center) <= c.WorldRadius * c.WorldRadius;
    }

    private static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        // Separating axis test on the four box axes.
        var d = b.Center - a.Center;
        return !Separated(a.AxisX, d, a, b) && !Separated(a.AxisY, d, a, b)
            && !Separated(b.AxisX, d, a, b) && !Separated(b.AxisY, d, a, b);
    }

    private static bool Separated(Vector2 axis, Vector2 d, BoxCollider2D a, BoxCollider2D b)
    {
        var ra = (a.HalfExtents.X * MathF.Abs(Vector2.Dot(a.AxisX, axis))) + (a.HalfExtents.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis)));
        var rb = (b.HalfExtents.X * MathF.Abs(Vector2.Dot(b.AxisX, axis))) + (b.HalfExtents.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis)));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }
}
