using Coreguard.Engine.Logging;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.Art;

public sealed class GameAtlasTests : IClassFixture<AtlasFixture>
{
    private readonly AtlasFixture fixture;

    public GameAtlasTests(AtlasFixture fixture)
    {
        this.fixture = fixture;
    }

    private SpriteAtlas Atlas => fixture.Atlas;

    [Fact]
    public void Building_logs_nothing()
    {
        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public void Every_listed_name_is_drawn_and_every_drawn_sprite_is_listed()
    {
        var listed = new HashSet<string>(SpriteNames.All, StringComparer.Ordinal);
        Assert.Equal(SpriteNames.All.Count, listed.Count);

        foreach (var name in SpriteNames.All)
        {
            Assert.True(Atlas.TryGet(name, out _), $"{name} is not in the atlas");
        }

        foreach (var name in Atlas.Names)
        {
            Assert.Contains(name, listed);
        }

        foreach (var name in SpriteNames.All)
        {
            Atlas.Resolve(name);
        }

        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public void Grouped_lists_match_the_game_kinds_and_are_all_listed()
    {
        Assert.Equal(6, SpriteNames.StoryPlanets.Count);
        Assert.Equal(6, SpriteNames.PlayerShips.Count);
        Assert.True(SpriteNames.EnemyShips.Count >= 7);
        Assert.Equal(3, SpriteNames.Bosses.Count);
        Assert.Equal(6, SpriteNames.Drones.Count);
        Assert.Equal(6, SpriteNames.PowerUps.Count);
        Assert.Equal(5, SpriteNames.PickUps.Count);

        IReadOnlyList<string>[] groups =
        {
            SpriteNames.StoryPlanets, SpriteNames.PlayerShips, SpriteNames.EnemyShips, SpriteNames.Bosses,
            SpriteNames.ExplosionFrames, SpriteNames.Drones, SpriteNames.PowerUps, SpriteNames.PickUps,
        };
        foreach (var group in groups)
        {
            foreach (var name in group)
            {
                Assert.Contains(name, SpriteNames.All);
            }
        }
    }

    [Fact]
    public void Regions_stay_on_their_page_and_keep_padding_between_them()
    {
        var regions = AllRegions();
        foreach (var (name, r) in regions)
        {
            var page = Atlas.Pages[r.Page];
            Assert.True(r.X >= 1 && r.Y >= 1 && r.Right <= page.Width - 1 && r.Bottom <= page.Height - 1, $"{name} {r} is not inside page {page.Width}x{page.Height} with a margin");
            Assert.True(page.Width <= AtlasBuilder.MaxPageSizeLimit && page.Height <= AtlasBuilder.MaxPageSizeLimit);
        }

        for (var i = 0; i < regions.Count; i++)
        {
            for (var j = i + 1; j < regions.Count; j++)
            {
                var a = regions[i].Region;
                var b = regions[j].Region;
                if (a.Page != b.Page)
                {
                    continue;
                }

                // Two pixels apart: each side owns one pixel of extrusion.
                var apart = a.Right + 2 <= b.X || b.Right + 2 <= a.X || a.Bottom + 2 <= b.Y || b.Bottom + 2 <= a.Y;
                Assert.True(apart, $"{regions[i].Name} {a} and {regions[j].Name} {b} overlap or touch");
            }
        }
    }

    [Fact]
    public void Every_region_shows_something()
    {
        foreach (var (name, r) in AllRegions())
        {
            var visible = 0;
            var page = Atlas.Pages[r.Page];
            for (var y = r.Y; y < r.Bottom; y++)
            {
                for (var x = r.X; x < r.Right; x++)
                {
                    if (page.AlphaAt(x, y) > 32)
                    {
                        visible++;
                    }
                }
            }

            Assert.True(visible >= r.Width * r.Height / 50, $"{name} has only {visible} visible pixels");
        }
    }

    // Everything that stands alone in the field or the interface; the tiling laser and
    // backgrounds run to their edges on purpose.
    public static TheoryData<string> ShapeSprites()
    {
        var data = new TheoryData<string>();
        foreach (var name in SpriteNames.All)
        {
            if (name.StartsWith("planet.", StringComparison.Ordinal)
                || name.StartsWith("ship.", StringComparison.Ordinal)
                || name.StartsWith("boss.", StringComparison.Ordinal)
                || name.StartsWith("icon.", StringComparison.Ordinal)
                || name.StartsWith("ui.heart", StringComparison.Ordinal)
                || (name.StartsWith("bullet.", StringComparison.Ordinal) && name != SpriteNames.BulletLaser)
                || name.StartsWith("fx.explosion", StringComparison.Ordinal)
                || name is SpriteNames.Glow or SpriteNames.BlackHole or SpriteNames.OrbitRing or SpriteNames.Panel or SpriteNames.Button)
            {
                data.Add(name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShapeSprites))]
    public void Shape_sprites_have_clear_corners(string name)
    {
        var r = Atlas.Resolve(name);
        var page = Atlas.Pages[r.Page];
        Assert.Equal(0, page.AlphaAt(r.X, r.Y));
        Assert.Equal(0, page.AlphaAt(r.Right - 1, r.Y));
        Assert.Equal(0, page.AlphaAt(r.X, r.Bottom - 1));
        Assert.Equal(0, page.AlphaAt(r.Right - 1, r.Bottom - 1));
    }

    [Fact]
    public void Solid_shapes_for_plain_quads_and_backgrounds_are_opaque()
    {
        foreach (var name in new[] { SpriteNames.Pixel, SpriteNames.BackgroundNebula })
        {
            var r = Atlas.Resolve(name);
            var page = Atlas.Pages[r.Page];
            for (var y = r.Y; y < r.Bottom; y++)
            {
                for (var x = r.X; x < r.Right; x++)
                {
                    Assert.Equal(255, page.AlphaAt(x, y));
                }
            }
        }
    }

    [Fact]
    public void Nine_slice_borders_fit_their_sprites()
    {
        foreach (var name in new[] { SpriteNames.Panel, SpriteNames.PanelOutline, SpriteNames.Button, SpriteNames.BarBackground, SpriteNames.BarFill })
        {
            var r = Atlas.Resolve(name);
            Assert.False(r.Border.IsEmpty, name);
            Assert.True(r.Border.Left + r.Border.Right <= r.Width && r.Border.Top + r.Border.Bottom <= r.Height, name);
        }
    }

    [Fact]
    public void Ships_are_one_world_unit_at_any_scale()
    {
        var ship = Atlas.Resolve(SpriteNames.PlayerShip0);
        Assert.Equal(128, ship.Width);
        Assert.Equal(1f, ship.WorldWidth, 3);

        var big = SpriteArt.BuildAll(new CaptureLog(), 2f).Resolve(SpriteNames.PlayerShip0);
        Assert.Equal(256, big.Width);
        Assert.Equal(1f, big.WorldWidth, 3);
    }

    [Fact]
    public void Building_twice_gives_the_same_pixels()
    {
        var again = SpriteArt.BuildAll(new CaptureLog());
        Assert.Equal(Atlas.Pages.Count, again.Pages.Count);
        foreach (var name in SpriteNames.All)
        {
            Assert.Equal(Atlas.Resolve(name), again.Resolve(name));
        }

        for (var p = 0; p < Atlas.Pages.Count; p++)
        {
            Assert.True(Atlas.Pages[p].Pixels.AsSpan().SequenceEqual(again.Pages[p].Pixels), $"page {p} differs");
        }
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, SpriteArt.MinScale)]
    public void A_bad_scale_is_reported_and_replaced(float scale, float used)
    {
        var log = new CaptureLog();
        var atlas = SpriteArt.BuildAll(log, scale);
        Assert.Equal(used, atlas.Scale);
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
        Assert.Contains("Sprite scale", log.Lines[0].Message, StringComparison.Ordinal);
    }

    private List<(string Name, AtlasRegion Region)> AllRegions()
    {
        var list = new List<(string, AtlasRegion)>();
        foreach (var name in Atlas.Names)
        {
            list.Add((name, Atlas.Resolve(name)));
        }

        return list;
    }
}
