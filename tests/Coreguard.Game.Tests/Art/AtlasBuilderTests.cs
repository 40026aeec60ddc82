/*
 * Builds small sprite atlases from drawing callbacks and inspects the resulting pixels, regions
 * and log lines. Each test registers named recipes with Add, calls Build, which runs them and
 * packs the results onto pages, and then looks regions up by name with Resolve. The tests cover
 * pixel format, edge padding, missing and failing sprites, page limits and scaling. A capturing
 * log stands in for real output, so warnings and errors can be counted.
 */
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;
using SkiaSharp;

namespace Coreguard.Game.Tests.Art;

public sealed class AtlasBuilderTests
{
    /// <summary>
    /// Antialiasing is off so that the rectangle has a hard edge and no blended pixels turn up in
    /// the exact colour checks.
    /// </summary>
    private static void Solid(SKCanvas c, float w, float h, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = false };
        c.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Coordinates are relative to the region and may lie one pixel outside it, which is how the
    /// tests read the extruded border. Pages are rows of four-byte pixels: on a page 128 wide,
    /// pixel (0, 1) of a region at (2, 2) starts at byte ((2 + 1) * 128 + 2) * 4 = 1544.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(SpriteAtlas atlas, AtlasRegion r, int x, int y)
    {
        var page = atlas.Pages[r.Page];
        var i = (((r.Y + y) * page.Width) + r.X + x) * 4;
        return (page.Rgba[i], page.Rgba[i + 1], page.Rgba[i + 2], page.Rgba[i + 3]);
    }

    /// <summary>
    /// Straight alpha means colour is not multiplied by alpha: green 255 at alpha 128 must read
    /// back near 255, not near 128. Alpha has to be exact, while colour may be off by 2 to allow
    /// for rounding at low alpha.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 255)]
    [InlineData(0, 255, 0, 128)]
    [InlineData(20, 60, 255, 64)]
    public void Pixels_are_rgba_bytes_with_straight_alpha(byte red, byte green, byte blue, byte alpha)
    {
        var b = new AtlasBuilder();
        b.Add("test.colour", 8, 8, (c, w, h) => Solid(c, w, h, new SKColor(red, green, blue, alpha)));
        var atlas = b.Build(new CaptureLog());

        var r = atlas.Resolve("test.colour");
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var p = Pixel(atlas, r, x, y);
                Assert.Equal(alpha, p.A);
                Assert.InRange(p.R, red - 2, red + 2);
                Assert.InRange(p.G, green - 2, green + 2);
                Assert.InRange(p.B, blue - 2, blue + 2);
            }
        }
    }

    /// <summary>
    /// White fills columns 0 to 7 of 16, so column 8 is the first clear one.
    /// </summary>
    [Fact]
    public void Edges_are_extruded_and_clear_pixels_carry_the_neighbouring_colour()
    {
        var b = new AtlasBuilder();
        b.Add("test.half", 16, 16, (c, w, h) => Solid(c, w / 2f, h, SKColors.White));
        var atlas = b.Build(new CaptureLog());
        var r = atlas.Resolve("test.half");

        // The first clear column next to the white half keeps white colour at zero alpha, so
        // filtering across the edge fades white out instead of through grey.
        Assert.Equal((255, 255, 255, 0), Pixel(atlas, r, 8, 5));

        // One pixel outside the region repeats the region's own edge on every side.
        for (var y = 0; y < 16; y++)
        {
            Assert.Equal(Pixel(atlas, r, 0, y), Pixel(atlas, r, -1, y));
            Assert.Equal(Pixel(atlas, r, 15, y), Pixel(atlas, r, 16, y));
        }

        for (var x = 0; x < 16; x++)
        {
            Assert.Equal(Pixel(atlas, r, x, 0), Pixel(atlas, r, x, -1));
            Assert.Equal(Pixel(atlas, r, x, 15), Pixel(atlas, r, x, 16));
        }
    }

    /// <summary>
    /// TryGet reports a missing name without logging. Resolve returns the shared checker region and
    /// logs the name once, so two calls leave a single line and a second unknown name adds its own.
    /// </summary>
    [Fact]
    public void A_missing_name_shows_the_checker_and_warns_once_per_name()
    {
        var log = new CaptureLog();
        var atlas = SpriteArtForTest(log);

        Assert.False(atlas.TryGet("ship.nothing", out _));
        var first = atlas.Resolve("ship.nothing");
        var second = atlas.Resolve("ship.nothing");
        Assert.Equal(atlas.Missing, first);
        Assert.Equal(atlas.Missing, second);
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
        Assert.Contains("ship.nothing", log.Lines[0].Message, StringComparison.Ordinal);

        atlas.Resolve("planet.nothing");
        Assert.Equal(2, log.Lines.Count);

        // The checker really is magenta and black.
        var hasMagenta = false;
        var hasBlack = false;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                var p = Pixel(atlas, first, x, y);
                Assert.Equal(255, p.A);
                hasMagenta |= p is (255, 0, 255, 255);
                hasBlack |= p is (0, 0, 0, 255);
            }
        }

        Assert.True(hasMagenta && hasBlack);
    }

    /// <summary>
    /// An exception thrown by one recipe must not escape Build or spoil the other sprites. It
    /// becomes one error naming the sprite, and that name then shows the checker, whose first pixel
    /// is magenta.
    /// </summary>
    [Fact]
    public void A_failing_recipe_is_logged_and_shows_the_checker()
    {
        var log = new CaptureLog();
        var b = new AtlasBuilder();
        b.Add("test.ok", 8, 8, (c, w, h) => Solid(c, w, h, SKColors.Red));
        b.Add("test.broken", 32, 32, (c, w, h) => throw new InvalidOperationException("no paint"));
        var atlas = b.Build(log);

        Assert.Equal(1, log.ErrorCount);
        Assert.True(log.Contains(LogLevel.Error, "test.broken"));
        var broken = atlas.Resolve("test.broken");
        Assert.Equal((255, 0, 255, 255), Pixel(atlas, broken, 0, 0));
        Assert.Equal((255, 0, 0, 255), Pixel(atlas, atlas.Resolve("test.ok"), 3, 3));
    }

    /// <summary>
    /// The second Add returns false and changes nothing, so both the size and the colour come from
    /// the first recipe.
    /// </summary>
    [Fact]
    public void A_repeated_name_keeps_the_first_recipe()
    {
        var b = new AtlasBuilder();
        Assert.True(b.Add("test.one", 8, 8, (c, w, h) => Solid(c, w, h, SKColors.Red)));
        Assert.False(b.Add("test.one", 16, 16, (c, w, h) => Solid(c, w, h, SKColors.Blue)));
        var atlas = b.Build(new CaptureLog());
        var r = atlas.Resolve("test.one");
        Assert.Equal(8, r.Width);
        Assert.Equal((255, 0, 0, 255), Pixel(atlas, r, 4, 4));
    }

    /// <summary>
    /// Twenty sprites of 50 by 40 need 40,000 pixels, and a page of 128 by 128 has only 16,384, so
    /// more than one page is certain.
    /// </summary>
    [Fact]
    public void Sprites_spill_onto_more_pages_without_overlapping()
    {
        var b = new AtlasBuilder(1f, maxPageSize: 128);
        for (var i = 0; i < 20; i++)
        {
            // Declared inside the loop so each recipe captures its own shade. Recipes run later,
            // in Build, and capturing i itself would give them all its final value.
            var shade = (byte)(i * 10);
            b.Add($"test.{i}", 50, 40, (c, w, h) => Solid(c, w, h, new SKColor(shade, 0, 0)));
        }

        var atlas = b.Build(new CaptureLog());
        Assert.True(atlas.Pages.Count > 1);
        var seen = new List<AtlasRegion>();
        for (var i = 0; i < 20; i++)
        {
            var r = atlas.Resolve($"test.{i}");
            Assert.Equal(((byte)(i * 10), (byte)0, (byte)0, (byte)255), Pixel(atlas, r, 25, 20));
            // Regions on the same page must be at least two pixels apart on one axis, which leaves
            // room for one extruded pixel from each neighbour.
            foreach (var other in seen)
            {
                Assert.True(
                    other.Page != r.Page || other.Right + 2 <= r.X || r.Right + 2 <= other.X || other.Bottom + 2 <= r.Y || r.Bottom + 2 <= other.Y,
                    $"{r} overlaps {other}");
            }

            seen.Add(r);
        }

        foreach (var page in atlas.Pages)
        {
            Assert.True(page.Width <= 128 && page.Height <= 128);
            Assert.Equal(page.Width * page.Height * 4, page.Rgba.Length);
        }
    }

    /// <summary>
    /// The usable size is 254 because the extruded border takes one pixel on each side of a 256
    /// page. Only the pixel count shrinks; the world width is still derived from the declared 600.
    /// </summary>
    [Fact]
    public void A_sprite_larger_than_a_page_is_shrunk_with_a_warning()
    {
        var log = new CaptureLog();
        var b = new AtlasBuilder(1f, maxPageSize: 256);
        b.Add("test.huge", 600, 100, (c, w, h) => Solid(c, w, h, SKColors.White));
        var atlas = b.Build(log);

        var r = atlas.Resolve("test.huge");
        Assert.True(r.Width <= 254 && r.Height <= 254);
        Assert.Equal(600f / AtlasBuilder.BasePixelsPerUnit, r.WorldWidth, 1);
        Assert.True(log.Contains(LogLevel.Warning, "test.huge"));
    }

    // A sliced sprite shrunk to fit a page keeps its corners in proportion: its border shrinks with
    // it, so the corners never take more of the picture than was drawn for them.
    [Fact]
    public void A_sliced_sprite_shrunk_to_fit_a_page_shrinks_its_border_too()
    {
        var b = new AtlasBuilder(1f, maxPageSize: 256);
        b.Add("test.wide_panel", 1000, 100, (c, w, h) => Solid(c, w, h, SKColors.White), new SliceBorder(400, 40, 400, 40));
        var r = b.Build(new CaptureLog()).Resolve("test.wide_panel");

        // Takes the real shrink factor from the result. At a width of 254 it would be 0.254,
        // putting the left border near 101 and the top near 10, with one pixel allowed for
        // rounding.
        var shrink = r.Width / 1000f;
        Assert.True(shrink < 0.3f, $"shrunk to {r.Width} px");
        Assert.InRange(r.Border.Left, (int)(400 * shrink) - 1, (int)(400 * shrink) + 1);
        Assert.InRange(r.Border.Top, (int)(40 * shrink) - 1, (int)(40 * shrink) + 1);
        // Left unshrunk, the side borders would add up to 800, far wider than the shrunk picture.
        Assert.True(r.Border.Left + r.Border.Right <= r.Width && r.Border.Top + r.Border.Bottom <= r.Height);
    }

    /// <summary>
    /// At scale 2 the 40 by 20 sprite takes 80 by 40 pixels and its border of 6 becomes 12, but the
    /// world width still comes from 40.
    /// </summary>
    [Fact]
    public void Scale_multiplies_pixels_but_not_world_size()
    {
        var b = new AtlasBuilder(2f);
        b.Add("test.panel", 40, 20, (c, w, h) => Solid(c, w, h, SKColors.White), SliceBorder.All(6));
        var r = b.Build(new CaptureLog()).Resolve("test.panel");
        Assert.Equal((80, 40), (r.Width, r.Height));
        Assert.Equal(SliceBorder.All(12), r.Border);
        Assert.Equal(40f / AtlasBuilder.BasePixelsPerUnit, r.WorldWidth, 4);
    }

    /// <summary>
    /// Holds one unrelated sprite, so the names asked for by the missing-name test are sure to be
    /// absent.
    /// </summary>
    private static SpriteAtlas SpriteArtForTest(ILog log)
    {
        var b = new AtlasBuilder();
        b.Add("test.red", 8, 8, (c, w, h) => Solid(c, w, h, SKColors.Red));
        return b.Build(log);
    }
}
