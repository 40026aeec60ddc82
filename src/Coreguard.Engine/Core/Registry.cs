namespace Coreguard.Engine.Core;

/// <summary>
/// An ordered list of running behaviours for one callback. Removal leaves a hole that is closed
/// later, so a step that enables or disables behaviours never disturbs the iteration in progress.
/// Each behaviour remembers its index per slot for O(1) removal.
/// </summary>
/// <remarks>
/// PERF: closing holes rewrites every entry after the first one (and each behaviour's slot index),
/// which over a few thousand pooled objects switching on and off every frame cost more than the
/// frame's contacts. Holes are therefore closed only once they make up a quarter of the list, and
/// then only from the first hole on; readers skip nulls anyway. The order of live entries never
/// changes.
/// </remarks>
public sealed class Registry<T>
    where T : Behaviour
{
    private readonly List<T?> items = new();
    private readonly int slot;
    private int holes;
    private int firstHole = int.MaxValue;
    private int members;

    internal Registry(int slot) => this.slot = slot;

    /// <summary>Number of entries including holes; iterate with a snapshot of it and skip nulls.</summary>
    public int Count => items.Count;

    /// <summary>Behaviours that exist and may join: the most entries that can be live at once.</summary>
    public int Members => members;

    /// <summary>Number of live entries.</summary>
    public int LiveCount => items.Count - holes;

    public T? this[int index] => items[index];

    /// <summary>Moves on each time an entry joins or leaves (closing holes keeps it): a reader may keep what it found in the list until then.</summary>
    internal int Version { get; private set; }

    internal void Add(T b)
    {
        if (b.Slots[slot] >= 0)
        {
            return;
        }

        b.Slots[slot] = items.Count;
        items.Add(b);
        Version++;
    }

    /// <summary>
    /// Counts a behaviour that may join (<paramref name="change"/> 1, when it is added to an object)
    /// or never will again (-1, when it is destroyed), and keeps room for twice the members: a frame
    /// that switches pooled objects off and on again adds entries before the holes are closed.
    /// PERF: so the list never grows in play when more of a scene's pooled objects run at once
    /// than ever before; it grows while the scene is built instead.
    /// </summary>
    internal void Reserve(int change)
    {
        members += change;
        if (items.Capacity < members * 2)
        {
            items.Capacity = Math.Max(members * 2, items.Capacity * 2);
        }
    }

    internal void Remove(T b)
    {
        var i = b.Slots[slot];
        if (i < 0)
        {
            return;
        }

        items[i] = null;
        b.Slots[slot] = -1;
        holes++;
        Version++;
        if (i < firstHole)
        {
            firstHole = i;
        }
    }

    /// <summary>Closes the holes once there are enough of them to be worth the pass.</summary>
    internal void Compact()
    {
        if (holes == 0 || holes * 4 < items.Count)
        {
            return;
        }

        CompactNow();
    }

    /// <summary>Closes every hole now.</summary>
    internal void CompactNow()
    {
        if (holes == 0)
        {
            return;
        }

        var w = firstHole;
        for (var r = firstHole; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null)
            {
                continue;
            }

            b.Slots[slot] = w;
            items[w++] = b;
        }

        items.RemoveRange(w, items.Count - w);
        holes = 0;
        firstHole = int.MaxValue;
    }

    internal void Clear()
    {
        foreach (var b in items)
        {
            if (b is not null)
            {
                b.Slots[slot] = -1;
            }
        }

        items.Clear();
        Version++;
        holes = 0;
        firstHole = int.MaxValue;
    }
}

internal static class Slots
{
    public const int Frame = 0;
    public const int Physics = 1;
    public const int Late = 2;
    public const int Extra = 3;
    public const int Count = 4;
}
