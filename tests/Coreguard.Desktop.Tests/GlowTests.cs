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
        var world = new World(new WorldServices(new NullLog(), new MemorySettingsStore(), new SeededRandom(7), 7));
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

        var before = GC.GetAllocatedBytesForCurrentThread();
        var g = 0;
        for (var i = 0; i < 100; i++)
        {
            RaylibRenderer.CollectDrawKeys(p.Sprites, p.Emitters, keys, glowKeys, true, out g);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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

    [Fact]
    public void The_glow_texture_view_is_the_same_picture_shrunk_onto_the_texture()
    {
        var vp = Viewport.Fit(1000, 800); // letterboxed: bars top and bottom
        var view = RaylibRenderer.WorldView.For(vp, new Vector2(1f, 2f), 5f, 7f);
        var (w, h) = Bloom.SizeFor(vp);
        var k = Bloom.ScaleFor(vp, w);
        var small = view.OnTexture(k, w, h);

        foreach (var p in new[] { new Vector2(1f, 2f), new Vector2(-4f, 3f), new Vector2(6f, -1f) })
        {
            var onScreen = view.ToScreen(p.X, p.Y);
            var onTexture = small.ToScreen(p.X, p.Y);
            Assert.Equal((onScreen.X - vp.X) * k, onTexture.X, 2);
            Assert.Equal((onScreen.Y - vp.Y) * k, onTexture.Y, 2);
        }

        Assert.Equal(view.ScreenAngle(15f), small.ScreenAngle(15f));
    }

    [Theory]
    [InlineData(1280, 720, 320, 180)]
    [InlineData(1920, 1080, 480, 270)]
    [InlineData(1281, 721, 321, 181)]
    [InlineData(3, 2, 1, 1)]
    [InlineData(0, 0, 1, 1)]
    public void The_glow_texture_is_a_quarter_of_the_viewport_and_holds_all_of_it(int vw, int vh, int tw, int th)
    {
        var vp = new Viewport(10, 20, vw, vh, 1f);

        var (w, h) = Bloom.SizeFor(vp);

        Assert.Equal((tw, th), (w, h));
        var k = Bloom.ScaleFor(vp, w);
        Assert.True(Math.Max(1, vw) * k <= w + 1e-3 && Math.Max(1, vh) * k <= h + 1e-3, "the viewport must fit in the texture");
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Glow_scales_the_light_and_keeps_the_coverage(float glow, float expected)
    {
        var c = Bloom.GlowColor(new EngineColor(1f, 0.5f, 0.25f, 0.8f), glow);

        Assert.Equal(new EngineColor(expected, 0.5f * expected, 0.25f * expected, 0.8f), c);
    }
}
