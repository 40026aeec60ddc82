namespace Coreguard.Game.Art;

/// <summary>
/// Shelf packing: tallest first, left to right along a shelf, a new shelf when the row is full, a
/// new page when the page is full. Each item gets <see cref="Padding"/> pixels of gap to every
/// neighbour and half of it to the page edge, so one pixel of edge extrusion fits on each side.
/// </summary>
internal static class ShelfPacker
{
    public const int Padding = 2;

    internal readonly record struct Placement(int Page, int X, int Y);

    internal readonly record struct Result(Placement[] Placements, int PageWidth, int[] PageHeights);

    /// <summary>Packs items whose sizes all fit a page (the caller clamps them first).</summary>
    public static Result Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxPageSize)
    {
        var count = sizes.Count;
        var order = new int[count];
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(sizes[i].Width + Padding) * (sizes[i].Height + Padding);
            widest = Math.Max(widest, sizes[i].Width + Padding);
        }

        // Tallest first keeps shelves tight; ties by width, then by insertion order for a stable layout.
        Array.Sort(order, (a, b) =>
        {
            var c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0)
            {
                c = sizes[b].Width.CompareTo(sizes[a].Width);
            }

            return c != 0 ? c : a.CompareTo(b);
        });

        // The narrowest power-of-two width whose page, at most twice as tall as wide, holds everything
        // with some slack for shelf waste.
        var pageWidth = 64;
        while (pageWidth < maxPageSize && 2L * pageWidth * pageWidth < area * 1.2)
        {
            pageWidth <<= 1;
        }

        pageWidth = Math.Min(maxPageSize, Math.Max(pageWidth, NextPowerOfTwo(widest)));
        var half = Padding / 2;

        // A cell is the item plus half the padding on every side; cells touch, so items sit
        // Padding apart and half of it away from the page edge.
        var placements = new Placement[count];
        var heights = new List<int>();
        var page = 0;
        var shelfY = 0;
        var shelfHeight = 0;
        var x = 0;
        foreach (var i in order)
        {
            var w = sizes[i].Width + Padding;
            var h = sizes[i].Height + Padding;
            if (x + w > pageWidth)
            {
                shelfY += shelfHeight;
                shelfHeight = 0;
                x = 0;
            }

            if (shelfY + h > maxPageSize)
            {
                heights.Add(shelfY);
                page++;
                shelfY = 0;
                shelfHeight = 0;
                x = 0;
            }

            placements[i] = new Placement(page, x + half, shelfY + half);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
        }

        heights.Add(shelfY + shelfHeight);
        return new Result(placements, pageWidth, heights.ToArray());
    }

    private static int NextPowerOfTwo(int v)
    {
        var p = 1;
        while (p < v)
        {
            p <<= 1;
        }

        return p;
    }
}
