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
        t.Reset(320, 180); // 20 x 12 tiles of 16

        // Half side 4 plus the reach of 6: x 30..50 and y 30..50, tiles 1..3 in both directions.
        t.Mark(40f, 40f, 4f);

        for (var row = 0; row < t.RowCount; row++)
        {
            for (var col = 0; col < t.Columns; col++)
            {
                Assert.Equal(col is >= 1 and <= 3 && row is >= 1 and <= 3, t.IsMarked(col, row));
            }
        }

        Assert.Equal(
            new[] { new GlowTiles.Run(16, 16, 48, 16), new GlowTiles.Run(16, 32, 48, 16), new GlowTiles.Run(16, 48, 48, 16) },
            Runs(t));
    }

    [Fact]
    public void Runs_merge_neighbours_split_at_gaps_and_stop_at_the_texture_edge()
    {
        var t = new GlowTiles();
        t.Reset(100, 40); // 7 columns (the last one 4 wide), 3 rows (the last one 8 high)

        t.Mark(2f, 2f, 0f);    // tiles 0 in rows 0
        t.Mark(24f, 2f, 0f);   // tiles 0..1 of row 0 (18..30)
        t.Mark(98f, 30f, 0f);  // near the bottom-right corner: columns 5..6, rows 1..2
        t.Mark(-50f, 5f, 1f);  // wholly outside: nothing
        t.Mark(float.NaN, 5f, 1f);

        Assert.Equal(
            new[]
            {
                new GlowTiles.Run(0, 0, 32, 16),
                new GlowTiles.Run(80, 16, 20, 16),
                new GlowTiles.Run(80, 32, 20, 8),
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
