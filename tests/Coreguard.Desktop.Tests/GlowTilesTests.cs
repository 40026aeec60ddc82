namespace Coreguard.Desktop.Tests;

public class GlowTilesTests
{
    private static List<GlowTiles.Run> Runs(GlowTiles t)
    {
        var n = t.BuildRuns();
        var list = new List<GlowTiles.Run>();
        for (var i = 0; i < n; i++)
        {
            list.Add(t.Runs[i]);
        }

        return list;
    }

    [Fact]
    public void A_mark_covers_the_thing_and_the_blurs_reach_and_nothing_else()
    {
        var t = new GlowTiles();
        t.Reset(320, 180); // 40 x 23 tiles of 8

        // Half side 4 plus the reach of 6: x and y 30..50, tiles 3..6 in both directions.
        t.Mark(40f, 40f, 4f);

        for (var row = 0; row < t.RowCount; row++)
        {
            for (var col = 0; col < t.Columns; col++)
            {
                Assert.Equal(col is >= 3 and <= 6 && row is >= 3 and <= 6, t.IsMarked(col, row));
            }
        }

        Assert.Equal(
            new[] { new GlowTiles.Run(24, 24, 32, 8), new GlowTiles.Run(24, 32, 32, 8), new GlowTiles.Run(24, 40, 32, 8), new GlowTiles.Run(24, 48, 32, 8) },
            Runs(t));
    }

    [Fact]
    public void Runs_merge_neighbours_split_at_gaps_and_stop_at_the_texture_edge()
    {
        var t = new GlowTiles();
        t.Reset(100, 36); // 13 columns (the last one 4 wide), 5 rows (the last one 4 high)

        t.Mark(3f, 3f, 0f);    // columns 0..1, rows 0..1
        t.Mark(27f, 3f, 0f);   // columns 2..4: one run with the first
        t.Mark(60f, 3f, 0f);   // columns 6..8, after a gap at 5
        t.Mark(97f, 33f, 0f);  // the bottom-right corner: columns 11..12, rows 3..4
        t.Mark(-50f, 5f, 1f);  // wholly outside: nothing
        t.Mark(float.NaN, 5f, 1f);

        Assert.Equal(
            new[]
            {
                new GlowTiles.Run(0, 0, 40, 8),
                new GlowTiles.Run(48, 0, 24, 8),
                new GlowTiles.Run(0, 8, 40, 8),
                new GlowTiles.Run(48, 8, 24, 8),
                new GlowTiles.Run(88, 24, 12, 8),
                new GlowTiles.Run(88, 32, 12, 4),
            },
            Runs(t));
    }

    [Fact]
    public void Reset_clears_the_marks_and_every_other_tile_marked_still_fits()
    {
        var t = new GlowTiles();
        t.Reset(480, 270);
        t.Mark(100f, 100f, 50f);
        Assert.NotEmpty(Runs(t));

        t.Reset(480, 270);
        Assert.Empty(Runs(t));

        // A chequer of single tiles is the most runs a frame can make.
        t.Reset(4000, 2250); // wide enough that tiles grow so a row stays within 64 tiles
        Assert.True(t.Columns <= 64);
        for (var row = 0; row < t.RowCount; row++)
        {
            for (var col = (row % 2); col < t.Columns; col += 2)
            {
                // A point mark still reaches 6 pixels, so put it where that stays inside one tile.
                t.Mark((col * t.Tile) + (t.Tile * 0.5f), (row * t.Tile) + (t.Tile * 0.5f), 0f);
            }
        }

        var expected = 0;
        for (var row = 0; row < t.RowCount; row++)
        {
            expected += (t.Columns - (row % 2) + 1) / 2;
        }

        var runs = Runs(t);
        Assert.Equal(expected, runs.Count);
        Assert.All(runs, r => Assert.Equal(Math.Min(t.Tile, 4000 - r.X), r.Width));
    }
}
