/*
 * Draws the game's sprites through SpriteArt.BuildAll and checks the atlas they are packed into:
 * names, packing, transparency, nine-slice borders, scale and repeatable pixels. xunit makes one
 * AtlasFixture for the class and hands it to a new instance for each case, so the cases share one
 * atlas and one log and must only read them. A pixel check resolves a name to its region, takes
 * the page the region points to, and reads it through AlphaAt. Cases at another scale use the
 * fixture's double atlas or build their own with a separate log.
 */
using Coreguard.Desktop;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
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
        // The set drops repeated names, so a name listed twice makes it smaller than the list and
        // fails the count below.
        var listed = new HashSet<string>(SpriteNames.All, StringComparer.Ordinal);
        Assert.Equal(SpriteNames.All.Count, listed.Count);

        foreach (var name in SpriteNames.All)
        {
            Assert.True(Atlas.TryGet(name, out _), $"{name} is not in the atlas");
        }

        // The other direction: a sprite that is drawn but missing from SpriteNames.All would pass
        // the first loop and is caught here.
        foreach (var name in Atlas.Names)
        {
            Assert.Contains(name, listed);
        }

        foreach (var name in SpriteNames.All)
        {
            Atlas.Resolve(name);
        }

        // The log is read again after the lookups, so a Resolve that wrote a warning to it fails
        // the case too.
        Assert.Empty(fixture.Log.Lines);
    }

    [Fact]
    public void Grouped_lists_match_the_game_kinds_and_are_all_listed()
    {
        Assert.Equal(6, SpriteNames.StoryPlanets.Count);
        Assert.Equal(6, SpriteNames.PlayerShips.Count);
        // Enemy ships have a lower bound where the other groups have an exact count, so adding an
        // enemy ship does not break this case, while adding a boss or a drone does.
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
            // Right and Bottom are exclusive, one past the last pixel. On a page 256 wide a region
            // may end at Right 255: its last column is 254, and column 255 stays free as the
            // margin.
            Assert.True(r.X >= 1 && r.Y >= 1 && r.Right <= page.Width - 1 && r.Bottom <= page.Height - 1, $"{name} {r} is not inside page {page.Width}x{page.Height} with a margin");
            Assert.True(page.Width <= AtlasBuilder.MaxPageSizeLimit && page.Height <= AtlasBuilder.MaxPageSizeLimit);
        }

        for (var i = 0; i < regions.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a region with itself.
            for (var j = i + 1; j < regions.Count; j++)
            {
                var a = regions[i].Region;
                var b = regions[j].Region;
                // Regions on different pages may have the same coordinates without overlapping, so
                // only pairs on one page are measured.
                if (a.Page != b.Page)
                {
                    continue;
                }

                // Two pixels apart: each side owns one pixel of extrusion.
                var apart = a.Right + 2 <= b.X || b.Right + 2 <= a.X || a.Bottom + 2 <= b.Y || b.Bottom + 2 <= a.Y;
                // A gap along one axis is enough. With Right at 10 the last column used is 9, so a
                // neighbour to the right must start at 12 or later, which leaves columns 10 and 11
                // between them.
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
                    // Pixels with an alpha of 32 or less are too faint to count, so a sprite that
                    // is only a trace of haze does not pass as drawn.
                    if (AlphaAt(page, x, y) > 32)
                    {
                        visible++;
                    }
                }
            }

            // At least a fiftieth of the area must be visible, rounded down by the integer
            // division: a 128 x 128 region needs 16384 / 50 = 327 pixels.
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
            // Matching by prefix brings a new planet, ship, boss or icon under the corner check as
            // soon as it is listed. A sprite with another kind of name has to be added to the
            // constants at the end.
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
        // The corners must be fully transparent, not just faint. The far ones are read at Right -
        // 1 and Bottom - 1 because those two edges are exclusive.
        Assert.Equal(0, AlphaAt(page, r.X, r.Y));
        Assert.Equal(0, AlphaAt(page, r.Right - 1, r.Y));
        Assert.Equal(0, AlphaAt(page, r.X, r.Bottom - 1));
        Assert.Equal(0, AlphaAt(page, r.Right - 1, r.Bottom - 1));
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
                    // One pixel below 255 would let whatever is drawn behind the quad or the
                    // background show through.
                    Assert.Equal(255, AlphaAt(page, x, y));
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
            // The two opposite borders may meet, which leaves a middle of zero width, but they may
            // not overlap, or the slices would claim the same pixels twice.
            Assert.True(r.Border.Left + r.Border.Right <= r.Width && r.Border.Top + r.Border.Bottom <= r.Height, name);
        }
    }

    public static TheoryData<string, float> SlicedSprites()
    {
        var data = new TheoryData<string, float>();
        // The theories fed from here take the shared atlas for 1 and the double one for anything
        // else, so a third scale needs an atlas of its own there. Five names at two scales make
        // ten cases.
        foreach (var scale in new[] { 1f, 2f })
        {
            foreach (var name in new[] { SpriteNames.Panel, SpriteNames.PanelOutline, SpriteNames.Button, SpriteNames.BarBackground, SpriteNames.BarFill })
            {
                data.Add(name, scale);
            }
        }

        return data;
    }

    // A nine-slice stretches what lies between the corners, so the declared border must hold the
    // whole of each rounded corner: between the corners the shape (its alpha) does not change along
    // the stretch. A border cut inside a corner's curve drags the curve out along the edge.
    [Theory]
    [MemberData(nameof(SlicedSprites))]
    public void A_sliced_sprite_s_border_holds_its_whole_corners(string name, float scale)
    {
        var atlas = scale == 1f ? Atlas : fixture.Double;
        var r = atlas.Resolve(name);
        var b = r.Border;
        // Guards the choice of atlas above, so that a case cannot pass by measuring art of the
        // wrong scale.
        Assert.Equal(scale, atlas.Scale);
        var page = atlas.Pages[r.Page];
        // x0 and y0 are the first column and row past the near borders, x1 and y1 the first ones
        // inside the far borders. In a 64 pixel wide sprite with borders of 16, columns 16 to 47
        // of the region are the part that stretches.
        var x0 = r.X + b.Left;
        var x1 = r.Right - b.Right;
        var y0 = r.Y + b.Top;
        var y1 = r.Bottom - b.Bottom;
        var worst = 0;
        for (var y = r.Y; y < r.Bottom; y++)
        {
            // Each row is compared with its own first stretched pixel, including rows in the top
            // and bottom borders, since those edges stretch sideways too. The second pair of loops
            // does the same down each column.
            for (var x = x0; x < x1; x++)
            {
                worst = Math.Max(worst, Math.Abs(AlphaAt(page, x, y) - AlphaAt(page, x0, y)));
            }
        }

        for (var x = r.X; x < r.Right; x++)
        {
            for (var y = y0; y < y1; y++)
            {
                worst = Math.Max(worst, Math.Abs(AlphaAt(page, x, y) - AlphaAt(page, x, y0)));
            }
        }

        // Differences of up to 3 steps of alpha out of 255 are tolerated; a corner's curve
        // reaching past the border changes it by more.
        Assert.True(worst <= 3, $"{name} at {scale}x: the alpha between its corners changes by {worst} along the stretch");
    }

    // The window draws a sliced image by cutting its sprite where the art says the corners end, and
    // shows each corner at the art's design size whatever resolution the art was drawn at: a 400 x 150
    // tile on a 1280 x 720 window (two thirds of a canvas pixel per screen pixel).
    [Theory]
    [MemberData(nameof(SlicedSprites))]
    public void A_sliced_image_is_cut_at_its_art_s_border_and_keeps_its_corners_on_screen(string name, float scale)
    {
        var atlas = scale == 1f ? Atlas : fixture.Double;
        var r = atlas.Resolve(name);
        const float screenPerCanvasPixel = 720f / 1080f;
        // NineSlice fills four cut positions per axis: sx and sy in the atlas page, dx and dy on
        // the screen. Neighbouring entries bound one slice, so 0 to 1 is the near corner and 2 to
        // 3 the far one.
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        Span<float> dx = stackalloc float[4];
        Span<float> dy = stackalloc float[4];

        // Dividing by the atlas scale cancels the larger art: a border of 16 pixels at 1x is drawn
        // at 2/3, one of 32 at 2x at 1/3, and both cover about 10.7 screen pixels.
        UiGeometry.NineSlice(new RectF(r.X, r.Y, r.Width, r.Height), r.Border, new RectF(0, 0, 400 * screenPerCanvasPixel, 150 * screenPerCanvasPixel), screenPerCanvasPixel / atlas.Scale, sx, sy, dx, dy);

        var declared = Atlas.Resolve(name).Border; // at 1x: design pixels
        Assert.Equal(new[] { r.X, r.X + r.Border.Left, r.Right - r.Border.Right, r.Right }, Array.ConvertAll(sx.ToArray(), v => (int)v));
        Assert.Equal(new[] { r.Y, r.Y + r.Border.Top, r.Bottom - r.Border.Bottom, r.Bottom }, Array.ConvertAll(sy.ToArray(), v => (int)v));
        Assert.Equal(declared.Left * scale, r.Border.Left);
        // The expected size comes from the 1x border even when the 2x atlas is drawn, which is
        // what ties the corner on screen to the design size.
        Assert.Equal(declared.Left * screenPerCanvasPixel, dx[1] - dx[0], 3);
        Assert.Equal(declared.Right * screenPerCanvasPixel, dx[3] - dx[2], 3);
        Assert.Equal(declared.Top * screenPerCanvasPixel, dy[1] - dy[0], 3);
        Assert.Equal(declared.Bottom * screenPerCanvasPixel, dy[3] - dy[2], 3);
    }

    [Fact]
    public void Ships_are_one_world_unit_at_any_scale()
    {
        var ship = Atlas.Resolve(SpriteNames.PlayerShip0);
        Assert.Equal(128, ship.Width);
        Assert.Equal(1f, ship.WorldWidth, 3);

        var big = SpriteArt.BuildAll(new CaptureLog(), 2f).Resolve(SpriteNames.PlayerShip0);
        // The pixels double while the world width stays at one unit, so finer art does not change
        // a ship's size in the field.
        Assert.Equal(256, big.Width);
        Assert.Equal(1f, big.WorldWidth, 3);
    }

    [Fact]
    public void Building_twice_gives_the_same_pixels()
    {
        var again = SpriteArt.BuildAll(new CaptureLog());
        // Equal page counts come first because the last loop uses one index for both atlases.
        Assert.Equal(Atlas.Pages.Count, again.Pages.Count);
        foreach (var name in SpriteNames.All)
        {
            // Comparing regions before bytes lets a sprite that moved or changed size fail here,
            // ahead of the comparison of whole pages.
            Assert.Equal(Atlas.Resolve(name), again.Resolve(name));
        }

        for (var p = 0; p < Atlas.Pages.Count; p++)
        {
            Assert.True(Atlas.Pages[p].Rgba.AsSpan().SequenceEqual(again.Pages[p].Rgba), $"page {p} differs");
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

    /// <summary>
    /// Pairs each name the atlas holds with its region, so a failing check can say which sprite it
    /// was.
    /// </summary>
    private List<(string Name, AtlasRegion Region)> AllRegions()
    {
        var list = new List<(string, AtlasRegion)>();
        foreach (var name in Atlas.Names)
        {
            list.Add((name, Atlas.Resolve(name)));
        }

        return list;
    }

    /// <summary>
    /// Pages store four bytes per pixel, row after row, with alpha last. On a page 256 wide, pixel
    /// (2, 1) has its alpha at (256 + 2) * 4 + 3 = 1035. The coordinates are the page's, so callers
    /// add the region's X and Y.
    /// </summary>
    private static byte AlphaAt(AtlasPage page, int x, int y) => page.Rgba[(((y * page.Width) + x) * 4) + 3];
}
