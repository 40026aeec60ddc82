using System.Runtime.InteropServices;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using SkiaSharp;

namespace Coreguard.Game.Art;

/// <summary>Draws one sprite into a canvas already translated and clipped to its cell.</summary>
public delegate void SpriteDraw(SKCanvas canvas, float width, float height);

/// <summary>
/// Collects sprite recipes, packs them onto pages and draws them. Sizes are given at scale 1 and
/// multiplied by <see cref="Scale"/>, so the same recipes serve a 1080p and a 4K window.
/// </summary>
public sealed class AtlasBuilder
{
    /// <summary>Pixels per world unit at scale 1: a 128 px ship is one world unit across.</summary>
    public const float BasePixelsPerUnit = 128f;

    public const int MaxPageSizeLimit = 4096;

    private readonly List<Entry> entries = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    private readonly int maxPageSize;

    public AtlasBuilder(float scale = 1f, int maxPageSize = MaxPageSizeLimit)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive number.");
        }

        if (maxPageSize < 64 || maxPageSize > MaxPageSizeLimit)
        {
            throw new ArgumentOutOfRangeException(nameof(maxPageSize), maxPageSize, $"Page size must be within 64..{MaxPageSizeLimit}.");
        }

        Scale = scale;
        this.maxPageSize = maxPageSize;
    }

    public float Scale { get; }

    public int Count => entries.Count;

    /// <summary>
    /// Adds a recipe. <paramref name="width"/>, <paramref name="height"/> and the border are at scale 1;
    /// <paramref name="basePixelsPerUnit"/> likewise. Returns false (and keeps the first) for a name
    /// already added.
    /// </summary>
    public bool Add(
        string name,
        int width,
        int height,
        SpriteDraw draw,
        SliceBorder border = default,
        float basePixelsPerUnit = BasePixelsPerUnit)
    {
        if (!names.Add(name))
        {
            return false;
        }

        var w = Math.Max(1, (int)MathF.Round(width * Scale));
        var h = Math.Max(1, (int)MathF.Round(height * Scale));
        var b = new SliceBorder(
            (int)MathF.Round(border.Left * Scale),
            (int)MathF.Round(border.Top * Scale),
            (int)MathF.Round(border.Right * Scale),
            (int)MathF.Round(border.Bottom * Scale));
        entries.Add(new Entry(name, w, h, draw, b, basePixelsPerUnit * Scale));
        return true;
    }

    /// <summary>
    /// Packs and draws everything. A recipe that fails is logged as an error and shows the checker;
    /// a sprite larger than a page is shrunk to fit with a warning. Never throws for bad recipes.
    /// </summary>
    public SpriteAtlas Build(ILog log)
    {
        if (!names.Contains(SpriteNames.Missing))
        {
            Add(SpriteNames.Missing, 64, 64, DrawChecker, basePixelsPerUnit: 64f);
        }

        var limit = maxPageSize - ShelfPacker.Padding;
        var sizes = new (int Width, int Height)[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Width > limit || e.Height > limit)
            {
                var shrink = Math.Min((float)limit / e.Width, (float)limit / e.Height);
                var w = Math.Max(1, (int)(e.Width * shrink));
                var h = Math.Max(1, (int)(e.Height * shrink));
                log.Warning($"Sprite \"{e.Name}\" ({e.Width}x{e.Height}) is larger than an atlas page; drawn at {w}x{h}.");
                // The border shrinks with the picture, or the corners would take more of it than drawn.
                var border = new SliceBorder((int)(e.Border.Left * shrink), (int)(e.Border.Top * shrink), (int)(e.Border.Right * shrink), (int)(e.Border.Bottom * shrink));
                entries[i] = e with { Width = w, Height = h, PixelsPerUnit = e.PixelsPerUnit * shrink, Border = border };
            }

            sizes[i] = (entries[i].Width, entries[i].Height);
        }

        var packed = ShelfPacker.Pack(sizes, maxPageSize);
        var regions = new Dictionary<string, AtlasRegion>(entries.Count, StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var p = packed.Placements[i];
            regions[e.Name] = new AtlasRegion(p.Page, p.X, p.Y, e.Width, e.Height, e.PixelsPerUnit, e.Border);
        }

        var pages = Render(packed, regions, log);
        return new SpriteAtlas(pages, regions, regions[SpriteNames.Missing], Scale, log);
    }

    private AtlasPage[] Render(ShelfPacker.Result packed, Dictionary<string, AtlasRegion> regions, ILog log)
    {
        var width = packed.PageWidth;
        var buffers = new byte[packed.PageHeights.Length][];
        for (var page = 0; page < buffers.Length; page++)
        {
            // Pinned so Skia can draw straight into the managed page; zeroed, so padding is clear.
            buffers[page] = GC.AllocateArray<byte>(width * Math.Max(1, packed.PageHeights[page]) * 4, pinned: true);
        }

        // PERF: every sprite writes only its own cell and the one-pixel ring around it, and cells sit
        // two pixels apart, so sprites draw and finish in parallel without sharing a pixel. Largest
        // first keeps the cores evenly busy; the result does not depend on the order.
        var order = new int[entries.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var c = ((long)entries[b].Width * entries[b].Height).CompareTo((long)entries[a].Width * entries[a].Height);
            return c != 0 ? c : a.CompareTo(b);
        });

        var failures = new string?[entries.Count];
        Parallel.For(0, order.Length, k =>
        {
            var e = entries[order[k]];
            var r = regions[e.Name];
            var pixels = buffers[r.Page];
            var pageHeight = pixels.Length / 4 / width;
            failures[order[k]] = DrawEntry(pixels, width, pageHeight, e, r);
            EdgeTreatment.Unpremultiply(pixels, width, r);
            EdgeTreatment.BleedColourIntoClear(pixels, width, r);
            EdgeTreatment.Extrude(pixels, width, pageHeight, r);
        });

        // The log is not shared across threads: failures are reported afterwards, in recipe order.
        foreach (var failure in failures)
        {
            if (failure is not null)
            {
                log.Error(failure);
            }
        }

        var pages = new AtlasPage[buffers.Length];
        for (var page = 0; page < pages.Length; page++)
        {
            pages[page] = new AtlasPage(width, buffers[page].Length / 4 / width, buffers[page]);
        }

        return pages;
    }

    /// <summary>Draws one recipe into its cell; returns the failure text, or null when it drew.</summary>
    private static string? DrawEntry(byte[] pixels, int pageWidth, int pageHeight, Entry e, AtlasRegion r)
    {
        var info = new SKImageInfo(pageWidth, pageHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap();
        if (!bitmap.InstallPixels(info, Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0), pageWidth * 4))
        {
            return $"Sprite \"{e.Name}\" could not be drawn: the atlas page could not be set up.";
        }

        using var canvas = new SKCanvas(bitmap);
        var cell = new SKRect(0, 0, r.Width, r.Height);
        canvas.Translate(r.X, r.Y);
        canvas.ClipRect(cell);
        var saved = canvas.Save();
        try
        {
            e.Draw(canvas, r.Width, r.Height);
            canvas.RestoreToCount(saved);
            canvas.Flush();
            return null;
        }
        catch (Exception ex)
        {
            canvas.RestoreToCount(saved);
            canvas.Clear(SKColors.Transparent);
            DrawChecker(canvas, r.Width, r.Height);
            canvas.Flush();
            return $"Sprite \"{e.Name}\" failed to draw ({ex.GetType().Name}: {ex.Message}); the checker is shown instead.";
        }
    }

    internal static void DrawChecker(SKCanvas canvas, float width, float height)
    {
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        using var magenta = new SKPaint { Color = new SKColor(255, 0, 255), IsAntialias = false };
        var cell = Math.Max(1f, MathF.Round(Math.Min(width, height) / 8f));
        canvas.DrawRect(0, 0, width, height, black);
        for (var y = 0; y * cell < height; y++)
        {
            for (var x = 0; x * cell < width; x++)
            {
                if (((x + y) & 1) == 0)
                {
                    canvas.DrawRect(x * cell, y * cell, cell, cell, magenta);
                }
            }
        }
    }

    private sealed record Entry(string Name, int Width, int Height, SpriteDraw Draw, SliceBorder Border, float PixelsPerUnit);
}
