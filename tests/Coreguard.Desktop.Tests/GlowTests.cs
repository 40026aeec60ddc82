using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using EngineColor = Coreguard.Engine.Core.Color;

namespace Coreguard.Desktop.Tests;

// No window here: these check what the renderer hands to the glow pass and the arithmetic around it.
public class GlowTests
{
    private static World NewWorld()
    {
        var world = new World(new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(7), 7));
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        return world;
    }

    private static SpriteRenderer AddSprite(World world, string name, int order, float glow, float alpha = 1f, bool withSprite = true)
    {
        var sr = world.CreateObject(name).AddComponent<SpriteRenderer>();
        sr.Sprite = withSprite ? new Sprite("s", 1f, 1f) : null;
        sr.SortingOrder = order;
        sr.Glow = glow;
        sr.Color = EngineColor.White.WithAlpha(alpha);
        return sr;
    }

    private static ParticleEmitter AddEmitter(World world, int order, float glow, int particles)
    {
        var e = world.CreateObject("sparks").AddComponent<ParticleEmitter>();
        e.SortingOrder = order;
        e.Glow = glow;
        world.Frame(0f);
        e.Stop();
        e.Clear();
        e.Emit(particles);
        return e;
    }

    private static (long[] Keys, long[] Glow, int Count, int GlowCount) Collect(World world, bool glow)
    {
        var p = world.Presentation;
        var keys = new long[p.Sprites.Count + p.Emitters.Count];
        var glowKeys = new long[keys.Length];
        var n = RaylibRenderer.CollectDrawKeys(p.Sprites, p.Emitters, keys, glowKeys, glow, out var g);
        return (keys, glowKeys, n, g);
    }

    [Fact]
    public void Only_visible_things_with_glow_feed_the_glow_list_in_draw_order()
    {
        var world = NewWorld();
        var shot = AddSprite(world, "shot", order: 5, glow: 0.4f);       // registry index 0
        AddSprite(world, "ship", order: 0, glow: 0f);                     // 1: drawn, no glow
        AddSprite(world, "faded", order: 5, glow: 1f, alpha: 0f);         // 2: invisible
        AddSprite(world, "empty", order: 5, glow: 1f, withSprite: false); // 3: nothing to draw
        AddSprite(world, "pickup", order: 2, glow: 1f);                   // 4
        AddEmitter(world, order: 10, glow: 0.7f, particles: 3);           // emitter 0
        AddEmitter(world, order: 10, glow: 1f, particles: 0);             // emitter 1: no live particles
        AddEmitter(world, order: 1, glow: 0f, particles: 3);              // emitter 2: no glow

        var (keys, glow, n, g) = Collect(world, glow: true);

        // Draw order: ship (0), smoke emitter (1), pickup (2), shot (5), sparks (10).
        var e = RaylibRenderer.EmitterBit;
        Assert.Equal(
            new[] { RaylibRenderer.SortKey(0, 1), RaylibRenderer.SortKey(1, e | 2), RaylibRenderer.SortKey(2, 4), RaylibRenderer.SortKey(5, 0), RaylibRenderer.SortKey(10, e | 0) },
            keys[..n]);
        Assert.Equal(new[] { RaylibRenderer.SortKey(2, 4), RaylibRenderer.SortKey(5, 0), RaylibRenderer.SortKey(10, e | 0) }, glow[..g]);

        // Turning a thing's glow off (or the whole pass off) takes it out of the list.
        shot.Glow = 0f;
        Assert.Equal(new[] { RaylibRenderer.SortKey(2, 4), RaylibRenderer.SortKey(10, e | 0) }, Collect(world, glow: true).Glow[..2]);
        Assert.Equal(2, Collect(world, glow: true).GlowCount);
        var off = Collect(world, glow: false);
        Assert.Equal(0, off.GlowCount);
        Assert.Equal(n, off.Count);
    }

    [Fact]
    public void Collecting_the_draw_and_glow_lists_allocates_nothing()
    {
        var world = NewWorld();
        var rnd = new SeededRandom(3);
        for (var i = 0; i < 300; i++)
        {
            // Mixed orders so the sort runs every time.
            AddSprite(world, "s", rnd.Range(0, 6), i % 3 == 0 ? 1f : 0f);
        }

        AddEmitter(world, order: 3, glow: 1f, particles: 10);
        var p = world.Presentation;
        var keys = new long[p.Sprites.Count + p.Emitters.Count];
        var glowKeys = new long[keys.Length];
        RaylibRenderer.CollectDrawKeys(p.Sprites, p.Emitters, keys, glowKeys, true, out _);

        var before = AllocationCounter.Start();
        var g = 0;
        for (var i = 0; i < 100; i++)
        {
            RaylibRenderer.CollectDrawKeys(p.Sprites, p.Emitters, keys, glowKeys, true, out g);
        }

        Assert.Equal(0, AllocationCounter.Since(before));
        Assert.Equal(101, g);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.5f, -2.25f, 0.5f)]
    [InlineData(-7f, 4f, 12f)]
    public void Without_roll_the_view_places_and_turns_things_exactly_as_before(float x, float y, float angle)
    {
        var vp = Viewport.Fit(1280, 720);
        var cam = new Vector2(0.75f, -0.3f);
        var view = RaylibRenderer.WorldView.For(vp, cam, 5f, 0f);

        // The mapping the renderer used before the roll existed.
        var ppu = vp.Height / (2f * 5f);
        var cx = vp.X + (vp.Width * 0.5f);
        var cy = vp.Y + (vp.Height * 0.5f);
        var expected = new Vector2(cx + ((x - cam.X) * ppu), cy - ((y - cam.Y) * ppu));

        Assert.Equal(expected, view.ToScreen(x, y));
        Assert.Equal(-angle, view.ScreenAngle(angle));
    }

    [Fact]
    public void A_positive_roll_turns_the_picture_counter_clockwise_about_the_view_centre()
    {
        var vp = Viewport.Fit(1920, 1080);
        var view = RaylibRenderer.WorldView.For(vp, new Vector2(10f, 20f), 5f, 90f);
        var centre = new Vector2(960f, 540f);

        // A point right of the camera ends up straight above the centre (screen y grows downwards).
        var right = view.ToScreen(12f, 20f);
        Assert.Equal(centre.X, right.X, 3);
        Assert.Equal(centre.Y - (2f * 108f), right.Y, 3);

        // The camera's point stays put, and a thing's own angle turns with the view
        // (Raylib's rotation runs clockwise on screen, hence the sign).
        Assert.Equal(centre, view.ToScreen(10f, 20f));
        Assert.Equal(-120f, view.ScreenAngle(30f));

        // A small roll keeps distances from the centre.
        var small = RaylibRenderer.WorldView.For(vp, Vector2.Zero, 5f, 3f);
        Assert.Equal(Vector2.Distance(centre, new Vector2(960f + (4f * 108f), 540f - (1f * 108f))), Vector2.Distance(centre, small.ToScreen(4f, 1f)), 2);
    }

    // A quarter of the size on the virtual screen (3 texels of blur are 12 pixels), in steps of
    // about a fifth, never below one texel, never so many that the halo outgrows its side.
    [Theory]
    [InlineData(128f, 32)]
    [InlineData(600f, 152)]
    [InlineData(40f, 10)]
    [InlineData(4f, 1)]
    [InlineData(0f, 1)]
    [InlineData(float.NaN, 1)]
    [InlineData(5000f, Halos.MaxSide - (2 * Halos.Pad))]
    public void A_halo_has_a_texel_for_every_four_virtual_pixels_of_the_thing(float drawn, int expected)
    {
        var inner = Halos.InnerTexels(Halos.SizeClass(drawn));

        Assert.Equal(expected, inner);
    }

    [Fact]
    public void Sizes_a_little_apart_share_a_halo_and_sizes_further_apart_do_not()
    {
        Assert.Equal(Halos.SizeClass(128f), Halos.SizeClass(132f));
        Assert.NotEqual(Halos.SizeClass(128f), Halos.SizeClass(160f));
        for (var size = 40f; size < 900f; size *= 1.07f)
        {
            var inner = Halos.InnerTexels(Halos.SizeClass(size));
            Assert.InRange(inner / (size / 4f), 0.89f, 1.12f);
        }
    }

    [Fact]
    public void A_baked_halo_spreads_the_sprites_light_evenly_around_it_and_keeps_its_amount()
    {
        // A 16 x 8 sprite of dim colour at half coverage inside a page with a bright neighbour.
        const int stride = 40;
        var page = new byte[stride * 20 * 4];
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < stride; x++)
            {
                var i = ((y * stride) + x) * 4;
                var inside = x >= 4 && x < 20 && y >= 2 && y < 10;
                (page[i], page[i + 1], page[i + 2], page[i + 3]) = inside ? ((byte)64, (byte)32, (byte)0, (byte)128) : ((byte)255, (byte)255, (byte)255, (byte)255);
            }
        }

        var halo = Halos.Bake(page, stride, 20, 4, 2, 16, 8, 8, 4, out var hw, out var hh);

        Assert.Equal((8 + (2 * Halos.Pad), 4 + (2 * Halos.Pad)), (hw, hh));
        double red = 0, green = 0, blue = 0;
        for (var y = 0; y < hh; y++)
        {
            for (var x = 0; x < hw; x++)
            {
                var i = ((y * hw) + x) * 4;
                Assert.Equal(255, halo[i + 3]);
                var mirror = ((((hh - 1 - y) * hw) + (hw - 1 - x)) * 4);
                Assert.InRange(halo[i] - halo[mirror], -1, 1); // as much light on each side
                red += halo[i];
                green += halo[i + 1];
                blue += halo[i + 2];
            }
        }

        // The light of the 8 x 4 texels (64/255 red, 32/255 green at half coverage) times the
        // strength, spread out but not lost; the neighbour outside the region adds none.
        var texels = 8 * 4;
        Assert.Equal(texels * 64 * 0.5 * 128 / 127.5 * Halos.Strength, red, texels * 4.0);
        Assert.Equal(texels * 32 * 0.5 * 128 / 127.5 * Halos.Strength, green, texels * 4.0);
        Assert.Equal(0, blue);
        Assert.True(halo[0] <= 1 && halo[(hw * 4) - 4] <= 1, "the corners are dark");
    }

    // A page of varied pixels (no two rows alike), the region's rows copied out as a read-back
    // from the page's texture gives them, and the halo of each compared with the page's own.
    [Theory]
    [InlineData(4, 2, 16, 8, 8, 4)] // inside the page
    [InlineData(3, 22, 10, 10, 12, 12)] // down to the last row
    [InlineData(0, 30, 6, 6, 4, 4)] // the white block's rows, below the page
    [InlineData(5, 27, 8, 8, 16, 16)] // half on the page, half below; drawn bigger than its pixels
    [InlineData(0, 0, 40, 32, 3, 2)] // the whole page, drawn small
    [InlineData(1, 33, 2, 2, 2, 2)] // wholly below the page
    public void A_halo_baked_from_its_regions_rows_alone_is_the_one_the_whole_page_gives(int x, int y, int w, int h, int iw, int ih)
    {
        const int stride = 40, pageRows = 32;
        var page = new byte[stride * pageRows * 4];
        for (var i = 0; i < page.Length; i++)
        {
            page[i] = (byte)((i * 37) ^ (i >> 7));
        }

        var whole = Halos.Bake(page, stride, pageRows, x, y, w, h, iw, ih, out var ww, out var wh);

        Halos.RowsOnPage(pageRows, y, h, out var firstRow, out var onPage, out var y0);
        var copy = new byte[w * onPage * 4];
        for (var row = 0; row < onPage; row++)
        {
            Array.Copy(page, (((firstRow + row) * stride) + x) * 4, copy, row * w * 4, w * 4);
        }

        var fromRows = Halos.Bake(copy, w, onPage, 0, y0, w, h, iw, ih, out var rw, out var rh);

        Assert.Equal((ww, wh), (rw, rh));
        Assert.Equal(whole, fromRows);
    }

    [Fact]
    public void Rows_past_the_page_bake_as_opaque_white_like_the_white_block()
    {
        var halo = Halos.Bake(ReadOnlySpan<byte>.Empty, 0, 0, 1, 1, 2, 2, 2, 2, out var hw, out var hh);

        var centre = (((hh / 2) * hw) + (hw / 2)) * 4;
        Assert.True(halo[centre] > 0 && halo[centre] == halo[centre + 1] && halo[centre + 1] == halo[centre + 2]);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Glow_scales_the_light_and_keeps_the_coverage(float glow, float expected)
    {
        var c = Halos.GlowColor(new EngineColor(1f, 0.5f, 0.25f, 0.8f), glow);

        Assert.Equal(new EngineColor(expected, 0.5f * expected, 0.25f * expected, 0.8f), c);
    }
}
