namespace Coreguard.Engine.Core;

/// <summary>
/// An ordered list of running behaviours for one callback. Removal leaves a hole that is closed at
/// the end of the frame, so a step that enables or disables behaviours never disturbs the
/// iteration in progress. Each behaviour remembers its index per slot for O(1) removal.
/// </summary>
public sealed class Registry<T>
    where T : Behaviour
{
    private readonly List<T?> items = new();
    private readonly int slot;
    private int holes;

    internal Registry(int slot) => this.slot = slot;

    /// <summary>Number of entries including holes; iterate with a snapshot of it and skip nulls.</summary>
    public int Count => items.Count;

    /// <summary>Number of live entries.</summary>
    public int LiveCount => items.Count - holes;

    public T? this[int index] => items[index];

    internal void Add(T b)
    {
        if (b.Slots[slot] >= 0)
        {
            return;
        }

        b.Slots[slot] = items.Count;
        items.Add(b);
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
    }

    internal void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < items.Count; r++)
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
        holes = 0;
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
