using Coreguard.Engine.Logging;
using Raylib_cs;
using EngineColor = Coreguard.Engine.Core.Color;

namespace Coreguard.Desktop;

/// <summary>Where a sprite's halo sits in the halo page, and how far it reaches past the sprite.</summary>
internal readonly record struct HaloRegion(int Generation, Rectangle Source, float ScaleX, float ScaleY);

/// <summary>
/// One atlas region's halos, one per size class it has been drawn at (a beam that grows, a particle that
/// swells), so the blur reaches as far on screen whatever size it is drawn.
/// </summary>
internal sealed class HaloCache
{
    public const int Capacity = 12;

    public readonly int[] Keys = new int[Capacity];
    public readonly HaloRegion[] Regions = new HaloRegion[Capacity];
    public int Count;
    public int Next;
}

/// <summary>
/// The glow as pre-blurred halos: the first time a sprite glows, its pixels are shrunk, blurred on
/// the CPU and packed into one halo texture; from then on its glow is that halo drawn additively
/// over the world with the sprite's place, size, turn and colour. No render target and no blur
/// pass, so the software renderer never has to rasterise the world early, and the halos belong to
/// the world layer: every canvas (the pause dimming, panels) covers them.
/// <para>
/// The look of a screen-space glow: the sprite at a quarter of its size on the 1920-wide virtual
/// screen, blurred by a Gaussian of <see cref="SigmaTexels"/> texels (<see cref="SigmaVirtual"/>
/// virtual pixels), the light scaled by <see cref="Strength"/> and clamped. Sizes are taken in
/// classes about a fifth apart, each baked the first time it is met. Never throws: if the texture
/// cannot be made it warns once and glow stays off.
/// </para>
/// </summary>
internal sealed unsafe class Halos : IDisposable
{
    /// <summary>Side of the halo texture in texels.</summary>
    public const int PageSize = 1024;

    /// <summary>The light's factor, applied once, before clamping.</summary>
    public const float Strength = 1.6f;

    /// <summary>The blur's standard deviation in virtual-screen pixels.</summary>
    public const float SigmaVirtual = 12f;

    /// <summary>The blur's standard deviation in halo texels; the sprite is shrunk until it is this.</summary>
    public const int SigmaTexels = 3;

    /// <summary>Texels of blur around the shrunk sprite on each side (three deviations).</summary>
    public const int Pad = 3 * SigmaTexels;

    /// <summary>The longest side a halo may have in texels; bigger sprites are shrunk more.</summary>
    public const int MaxSide = 256;

    private static readonly float[] Kernel = MakeKernel();

    private readonly ILog log;
    private Texture2D page;
    private bool made;
    private bool broken;
    private bool disposed;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    // PERF: one bake's working buffers, as large as the largest halo, made with the renderer, so a
    // halo first met in play allocates nothing.
    private readonly float[] lightScratch = new float[MaxSide * MaxSide * 3];
    private readonly float[] acrossScratch = new float[MaxSide * MaxSide * 3];
    private readonly byte[] pixelScratch = new byte[MaxSide * MaxSide * 4];

    // The sprites' halo caches, made with the renderer for the same reason.
    private readonly HaloCache[] spareCaches = MakeCaches(256);
    private int spareCount = 256;

    /// <summary>Makes the halo texture; create it after the window is open.</summary>
    public Halos(ILog log)
    {
        this.log = log;
        EnsurePage();
    }

    /// <summary>False once the halo texture could not be made: the renderer then draws without glow.</summary>
    public bool Usable => !broken && !disposed;

    /// <summary>Bumped whenever the page is cleared; halos of an older generation are baked again.</summary>
    public int Generation { get; private set; } = 1;

    public Texture2D Texture => page;

    /// <summary>Halos baked since start (for the bench and the overlay).</summary>
    public int Baked { get; private set; }

    /// <summary>A sprite's empty halo cache (from the ones made at start while they last).</summary>
    public HaloCache NewCache() => spareCount > 0 ? spareCaches[--spareCount] : new HaloCache();

    /// <summary>The colour a thing's halo is drawn with: its light scaled by how much it glows, its coverage kept.</summary>
    public static EngineColor GlowColor(EngineColor c, float glow)
    {
        var g = Math.Clamp(float.IsFinite(glow) ? glow : 0f, 0f, 1f);
        return c.ScaleRgb(g);
    }

    /// <summary>
    /// The size class of a thing drawn <paramref name="virtualSize"/> virtual pixels across: steps of
    /// a fifth, from one texel.
    /// </summary>
    public static int SizeClass(float virtualSize)
    {
        var texels = virtualSize * SigmaTexels / SigmaVirtual;
        return !float.IsFinite(texels) || texels <= 1f ? 0 : Math.Min(255, (int)MathF.Round(MathF.Log2(texels) * 4f));
    }

    /// <summary>Halo texels across the thing itself for a size class, within <see cref="MaxSide"/> with the blur around it.</summary>
    public static int InnerTexels(int sizeClass) =>
        Math.Clamp((int)MathF.Round(MathF.Pow(2f, sizeClass / 4f)), 1, MaxSide - (2 * Pad));

    /// <summary>
    /// The halo of a region of an RGBA8 page (rows of <paramref name="stride"/> pixels; rows at or
    /// past <paramref name="rows"/> count as opaque white, as the renderer's white block below page
    /// 0 is): the light (colour times coverage), padded by <see cref="Pad"/> texels, blurred, scaled by <see cref="Strength"/>,
    /// clamped; opaque RGBA8. The region is averaged onto <paramref name="iw"/> x
    /// <paramref name="ih"/> texels (or sampled, when it has fewer pixels than that).
    /// </summary>
    public static byte[] Bake(ReadOnlySpan<byte> rgba, int stride, int rows, int x0, int y0, int width, int height, int iw, int ih, out int haloWidth, out int haloHeight)
    {
        var size = (iw + (2 * Pad)) * (ih + (2 * Pad));
        var result = new byte[size * 4];
        BakeInto(rgba, stride, rows, x0, y0, width, height, iw, ih, new float[size * 3], new float[size * 3], result, out haloWidth, out haloHeight);
        return result;
    }

    /// <summary>
    /// The rows of a region starting at <paramref name="regionY"/> that lie on a page of
    /// <paramref name="pageHeight"/> rows: <paramref name="onPage"/> of them from page row
    /// <paramref name="firstRow"/>. Baking from just those rows (stride the region's width, rows
    /// <paramref name="onPage"/>, from row <paramref name="y0"/> of the copy, column 0) gives the
    /// halo the whole page gives; the rows below the page stay white, as the white block is.
    /// </summary>
    public static void RowsOnPage(int pageHeight, int regionY, int regionHeight, out int firstRow, out int onPage, out int y0)
    {
        firstRow = Math.Clamp(regionY, 0, pageHeight);
        onPage = Math.Max(0, Math.Min(Math.Max(1, regionHeight), pageHeight - firstRow));
        y0 = regionY - firstRow;
    }

    /// <summary><see cref="Bake"/> into the start of the given buffers (each large enough for the halo).</summary>
    private static void BakeInto(ReadOnlySpan<byte> rgba, int stride, int rows, int x0, int y0, int width, int height, int iw, int ih, float[] light, float[] across, byte[] result, out int haloWidth, out int haloHeight)
    {
        var hw = iw + (2 * Pad);
        var hh = ih + (2 * Pad);
        Array.Clear(light, 0, hw * hh * 3);
        for (var ty = 0; ty < ih; ty++)
        {
            for (var tx = 0; tx < iw; tx++)
            {
                float r = 0f, g = 0f, b = 0f;
                var n = 0;
                Span(tx, iw, width, out var xFrom, out var xTo);
                Span(ty, ih, height, out var yFrom, out var yTo);
                for (var y = yFrom; y < yTo; y++)
                {
                    for (var x = xFrom; x < xTo; x++)
                    {
                        n++;
                        var py = y0 + y;
                        if (py >= rows)
                        {
                            r += 1f;
                            g += 1f;
                            b += 1f;
                            continue;
                        }

                        var i = ((py * stride) + x0 + x) * 4;
                        if (i < 0 || i + 3 >= rgba.Length)
                        {
                            continue;
                        }

                        var a = rgba[i + 3] / 255f;
                        r += rgba[i] / 255f * a;
                        g += rgba[i + 1] / 255f * a;
                        b += rgba[i + 2] / 255f * a;
                    }
                }

                var o = ((((ty + Pad) * hw) + tx + Pad) * 3);
                light[o] = r / n;
                light[o + 1] = g / n;
                light[o + 2] = b / n;
            }
        }

        Blur(light, across, hw, hh, 3, hw * 3);
        Blur(across, light, hh, hw, hw * 3, 3);
        for (var i = 0; i < hw * hh; i++)
        {
            result[(i * 4) + 0] = ToByte(light[(i * 3) + 0]);
            result[(i * 4) + 1] = ToByte(light[(i * 3) + 1]);
            result[(i * 4) + 2] = ToByte(light[(i * 3) + 2]);
            result[(i * 4) + 3] = 255;
        }

        haloWidth = hw;
        haloHeight = hh;
    }

    /// <summary>
    /// The halo already baked for a region drawn <paramref name="virtualWidth"/> x
    /// <paramref name="virtualHeight"/> virtual pixels in this generation. False when it is still
    /// to bake (<paramref name="found"/> false) or when an earlier bake found no room.
    /// </summary>
    public bool TryFind(HaloCache cache, float virtualWidth, float virtualHeight, out HaloRegion halo, out bool found)
    {
        var key = (SizeClass(virtualWidth) << 8) | SizeClass(virtualHeight);
        for (var i = 0; i < cache.Count; i++)
        {
            if (cache.Keys[i] == key && cache.Regions[i].Generation == Generation)
            {
                halo = cache.Regions[i];
                found = true;
                return halo.Source.Width > 0;
            }
        }

        halo = default;
        found = false;
        return false;
    }

    /// <summary>
    /// The halo baked in this generation whose size class is nearest to a region drawn
    /// <paramref name="virtualWidth"/> x <paramref name="virtualHeight"/> virtual pixels (to stand
    /// in until that size is baked). False when the sprite has none.
    /// </summary>
    public bool TryNearest(HaloCache cache, float virtualWidth, float virtualHeight, out HaloRegion halo)
    {
        var cx = SizeClass(virtualWidth);
        var cy = SizeClass(virtualHeight);
        var best = -1;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < cache.Count; i++)
        {
            var r = cache.Regions[i];
            if (r.Generation != Generation || r.Source.Width <= 0)
            {
                continue;
            }

            var d = Math.Abs((cache.Keys[i] >> 8) - cx) + Math.Abs((cache.Keys[i] & 0xFF) - cy);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        halo = best >= 0 ? cache.Regions[best] : default;
        return best >= 0;
    }

    /// <summary>
    /// Bakes and packs the halo of a region (pixels as in <see cref="Bake"/>) drawn
    /// <paramref name="virtualWidth"/> x <paramref name="virtualHeight"/> virtual pixels, for
    /// <see cref="TryFind"/> to find from now on. False when there is no room or no texture.
    /// </summary>
    public bool TryBake(HaloCache cache, ReadOnlySpan<byte> rgba, int stride, int rows, int x0, int y0, int width, int height, float virtualWidth, float virtualHeight, out HaloRegion halo)
    {
        var cx = SizeClass(virtualWidth);
        var cy = SizeClass(virtualHeight);
        var key = (cx << 8) | cy;
        halo = default;
        if (!Usable || !EnsurePage())
        {
            return false;
        }

        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var iw = InnerTexels(cx);
        var ih = InnerTexels(cy);
        BakeInto(rgba, stride, rows, x0, y0, w, h, iw, ih, lightScratch, acrossScratch, pixelScratch, out var hw, out var hh);
        if (!Place(hw, hh, out var px, out var py))
        {
            // The page is full: start it again; every halo in use is baked again as it is met.
            Generation++;
            shelfX = shelfY = shelfHeight = 0;
            if (!Place(hw, hh, out px, out py))
            {
                return false;
            }
        }

        fixed (byte* p = pixelScratch)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(px, py, hw, hh), p);
        }

        Baked++;

        // How much wider and taller than the thing to draw the halo: the blur's texels on each side.
        halo = new HaloRegion(Generation, new Rectangle(px, py, hw, hh), hw / (float)iw, hh / (float)ih);
        var slot = cache.Count < HaloCache.Capacity ? cache.Count++ : cache.Next++ % HaloCache.Capacity;
        cache.Keys[slot] = key;
        cache.Regions[slot] = halo;
        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (made)
        {
            Raylib.UnloadTexture(page);
        }
    }

    private bool EnsurePage()
    {
        if (made)
        {
            return true;
        }

        var black = Raylib.GenImageColor(PageSize, PageSize, Raylib_cs.Color.Black);
        page = Raylib.LoadTextureFromImage(black);
        Raylib.UnloadImage(black);

        if (!(bool)Raylib.IsTextureValid(page))
        {
            broken = true;
            log.Warning("The glow's halo texture could not be made; glow is off.");
            return false;
        }

        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        made = true;
        return true;
    }

    // The region pixels texel t of n covers along a side of `size` pixels: at least the one under its centre.
    private static void Span(int t, int n, int size, out int from, out int to)
    {
        from = (int)((long)t * size / n);
        to = (int)(((long)(t + 1) * size) + n - 1) / n;
        if (to <= from)
        {
            from = Math.Min(size - 1, (int)(((t + 0.5f) * size) / n));
            to = from + 1;
        }
    }

    // Shelf packing with a texel of gap, so bilinear reads never reach a neighbour.
    private bool Place(int w, int h, out int x, out int y)
    {
        if (shelfX + w + 1 > PageSize)
        {
            shelfY += shelfHeight + 1;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (shelfY + h + 1 > PageSize || w + 1 > PageSize)
        {
            x = y = 0;
            return false;
        }

        x = shelfX;
        y = shelfY;
        shelfX += w + 1;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    // One pass of the Gaussian along lines of `length` values `step` apart, `count` lines `lineStep` apart.
    private static void Blur(float[] from, float[] to, int length, int count, int step, int lineStep)
    {
        var radius = Kernel.Length - 1;
        for (var line = 0; line < count; line++)
        {
            var basis = line * lineStep;
            for (var i = 0; i < length; i++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var sum = from[basis + (i * step) + c] * Kernel[0];
                    for (var k = 1; k <= radius; k++)
                    {
                        var lo = i - k;
                        var hi = i + k;
                        var v = (lo >= 0 ? from[basis + (lo * step) + c] : 0f) + (hi < length ? from[basis + (hi * step) + c] : 0f);
                        sum += v * Kernel[k];
                    }

                    to[basis + (i * step) + c] = sum;
                }
            }
        }
    }

    private static HaloCache[] MakeCaches(int count)
    {
        var caches = new HaloCache[count];
        for (var i = 0; i < count; i++)
        {
            caches[i] = new HaloCache();
        }

        return caches;
    }

    private static float[] MakeKernel()
    {
        var k = new float[Pad + 1];
        var total = 0f;
        for (var i = 0; i <= Pad; i++)
        {
            k[i] = MathF.Exp(-(i * i) / (2f * SigmaTexels * SigmaTexels));
            total += i == 0 ? k[i] : 2f * k[i];
        }

        for (var i = 0; i <= Pad; i++)
        {
            k[i] /= total;
        }

        return k;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * Strength * 255f), 0, 255);
}
