/*
 * Checks the UI geometry helpers and the renderer's draw sort keys as plain arithmetic, with no
 * window opened. The radial tests go through Fan, which runs UiGeometry.RadialFan into a buffer
 * and hands back the written points, and Near compares those points one by one. The nine-slice
 * tests pass four-element spans that UiGeometry.NineSlice fills with cut positions: sx and sy in
 * the source rectangle, xs and ys in the destination. The tests share no state, so they can run in
 * any order.
 */
using System.Numerics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Desktop.Tests;

public class GeometryTests
{
    /// <summary>
    /// RadialFan returns how many points it wrote, and the slice drops the unused slots so that
    /// Length can be asserted. Eight slots are enough for the six points of a full turn.
    /// </summary>
    private static Vector2[] Fan(RectF r, float amount)
    {
        var buf = new Vector2[8];
        var n = UiGeometry.RadialFan(r, amount, buf);
        return buf[..n];
    }

    /// <summary>
    /// Compares to three decimals, because points on an edge come from tangents and carry float
    /// rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Radial_fill_starts_at_twelve_and_sweeps_clockwise()
    {
        var r = new RectF(0, 0, 100, 100);

        var quarter = Fan(r, 0.25f);
        Assert.Equal(3, quarter.Length);
        Near(new Vector2(50, 0), quarter[0]);   // top centre
        Near(new Vector2(100, 0), quarter[1]);  // top-right corner
        Near(new Vector2(100, 50), quarter[2]); // three o'clock

        var before = Fan(r, 0.6f);              // short of the bottom-left corner: ends on the bottom edge
        Assert.Equal(4, before.Length);
        Near(new Vector2(100, 100), before[2]);
        // 0.6 of a turn is 216 degrees, 36 (0.2 pi) past six o'clock, so the end lies 50 * tan 36
        // = 36.3 left of the centre, at x = 13.7.
        Near(new Vector2(50f - (50f * MathF.Tan(0.2f * MathF.PI)), 100), before[3]);

        var past = Fan(r, 0.7f);                // past it: ends on the left edge
        Assert.Equal(5, past.Length);
        Near(new Vector2(0, 100), past[3]);
        // 0.7 of a turn is 252 degrees, 18 (0.1 pi) short of nine o'clock, so the end lies 16.2
        // below the middle, at y = 66.2.
        Near(new Vector2(0, 50f + (50f * MathF.Tan(0.1f * MathF.PI))), past[4]);
    }

    [Fact]
    public void Radial_fill_of_a_wide_rectangle_uses_its_own_corner_angles()
    {
        // Seen from the centre, the top-right corner of a 200 x 100 box is atan(100 / 50) = 63.4
        // degrees from twelve, not the 45 of a square.
        var half = Fan(new RectF(10, 20, 200, 100), 0.5f);

        Assert.Equal(4, half.Length);
        Near(new Vector2(110, 20), half[0]);
        Near(new Vector2(210, 20), half[1]);
        Near(new Vector2(210, 120), half[2]);
        Near(new Vector2(110, 120), half[3]); // six o'clock
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1f, 6)]
    [InlineData(5f, 6)]
    public void Radial_fill_at_the_ends(float amount, int points)
    {
        var fan = Fan(new RectF(0, 0, 10, 10), amount);

        Assert.Equal(points, fan.Length);
        if (points == 6)
        {
            // The six points are the start, the four corners and the start again, which closes the
            // outline.
            Near(new Vector2(5, 0), fan[5]); // all the way round, back to twelve
        }
    }

    [Fact]
    public void Nine_slice_corners_keep_their_border_and_shrink_in_small_boxes()
    {
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];

        UiGeometry.NineSlice(new RectF(0, 0, 64, 64), SliceBorder.All(20), new RectF(10, 20, 100, 30), 1f, sx, sy, xs, ys);

        Assert.Equal(new[] { 0f, 20f, 44f, 64f }, sx.ToArray());
        Assert.Equal(new[] { 10f, 30f, 90f, 110f }, xs.ToArray());
        // The 20 + 20 asked for do not fit in 30, so both are scaled by 0.75 and the middle row is
        // left with no height. The width has room and keeps its full borders.
        Assert.Equal(new[] { 20f, 35f, 35f, 50f }, ys.ToArray()); // 30 tall: borders shrink to 15
    }

    [Theory]
    [InlineData(0.5f, 10f, 5f, 10f, 5f)] // half size on screen: each side keeps its own width
    [InlineData(1f, 20f, 10f, 20f, 10f)]
    [InlineData(4f, 40f, 20f, 80f, 40f)] // 60 wide holds only 60 of the 120 asked: 2 to 1 kept
    public void Nine_slice_sides_follow_their_own_border_and_shrink_together(float screenPerAtlasPixel, float left, float right, float top, float bottom)
    {
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];

        // The border's values run left, top, right, bottom. At scale 4 the sides ask for 80 + 40
        // in 60 and are halved, while the same 120 fits the height of 200 untouched.
        UiGeometry.NineSlice(new RectF(100, 200, 64, 64), new SliceBorder(20, 20, 10, 10), new RectF(0, 0, 60, 200), screenPerAtlasPixel, sx, sy, xs, ys);

        Assert.Equal(new[] { 100f, 120f, 154f, 164f }, sx.ToArray());
        Assert.Equal(new[] { 200f, 220f, 254f, 264f }, sy.ToArray());
        Assert.Equal(left, xs[1] - xs[0], 3);
        Assert.Equal(right, xs[3] - xs[2], 3);
        Assert.Equal(top, ys[1] - ys[0], 3);
        Assert.Equal(bottom, ys[3] - ys[2], 3);
        Assert.Equal(60f, xs[3]);
        Assert.Equal(200f, ys[3]);
    }

    [Fact]
    public void Preserve_aspect_centres_the_largest_fitting_box()
    {
        // The aspect is width over height: 0.5 in a 100 square gives 50 x 100, with 25 left free
        // on each side.
        Assert.Equal(new RectF(25, 0, 50, 100), UiGeometry.FitAspect(new RectF(0, 0, 100, 100), 0.5f));
        Assert.Equal(new RectF(0, 25, 100, 50), UiGeometry.FitAspect(new RectF(0, 0, 100, 100), 2f));
    }

    [Fact]
    public void Sort_keys_order_by_sorting_order_then_by_creation()
    {
        var keys = new[]
        {
            RaylibRenderer.SortKey(5, 0),
            RaylibRenderer.SortKey(-3, 7),
            RaylibRenderer.SortKey(5, 1),
            RaylibRenderer.SortKey(0, 9),
            RaylibRenderer.SortKey(-3, 2),
            RaylibRenderer.SortKey(int.MinValue, 100),
            RaylibRenderer.SortKey(int.MaxValue, 0),
        };

        Array.Sort(keys);

        // The sorting order sits in the high 32 bits and the index in the low 32, so sorting the
        // keys as signed longs puts negative orders first and breaks ties by index.
        var order = Array.ConvertAll(keys, k => ((int)(k >> 32), (int)(k & 0xFFFFFFFF)));
        Assert.Equal(new[] { (int.MinValue, 100), (-3, 2), (-3, 7), (0, 9), (5, 0), (5, 1), (int.MaxValue, 0) }, order);
    }
}
