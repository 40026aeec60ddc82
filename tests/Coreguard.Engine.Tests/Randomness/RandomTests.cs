/*
 * Checks the random sources by fixed seeds, so a run either passes or fails the same way every
 * time. XorShift32 is held to exact numbers, SeededRandom to repeatability, range ends and an even
 * spread, and ScriptedRandom to handing out forced values before it falls back to the seeded
 * sequence. Tests that compare two generators start both from one seed and draw in step, so one
 * extra draw on either side breaks the match.
 */
using Coreguard.Engine.Randomness;

namespace Coreguard.Engine.Tests.Randomness;

public class RandomTests
{
    [Fact]
    public void The_content_generator_repeats_per_seed_and_survives_seed_zero()
    {
        var a = new XorShift32(7);
        var b = new XorShift32(7);
        var c = new XorShift32(8);
        // Shifts and xors of zero give zero, so a xorshift state of 0 would stay there for good;
        // seed 0 has to be swapped for another state.
        var zero = new XorShift32(0);
        var differs = false;
        for (var i = 0; i < 1000; i++)
        {
            var x = a.NextUInt();
            Assert.Equal(x, b.NextUInt());
            differs |= x != c.NextUInt();
            Assert.NotEqual(0u, zero.NextUInt());
        }

        Assert.True(differs);

        var sum = 0.0;
        for (var i = 0; i < 20000; i++)
        {
            var v = a.NextSigned();
            Assert.InRange(v, -1f, 1f);
            sum += v;
        }

        // The mean of 20,000 even draws from -1 to 1 strays by about 0.004, so 0.03 leaves wide
        // room.
        Assert.InRange(sum / 20000, -0.03, 0.03);
    }

    // Drawn sprites and synthesized sounds are made from this sequence: it is xorshift32 (13, 17, 5),
    // and a change to it would redraw the art and recompose the songs.
    [Theory]
    [InlineData(1u, 270369u, 67634689u, 2647435461u, 307599695u)]
    [InlineData(11u, 2974059u, 738900491u, 305599086u, 4281327667u)]
    [InlineData(0u, 1085196063u, 2447379481u, 2618286376u, 1701901981u)]
    public void The_content_generator_gives_the_xorshift32_sequence(uint seed, uint first, uint second, uint third, uint fourth)
    {
        var rng = new XorShift32(seed);
        // The array's draws run left to right. For seed 1: 1 xor (1 << 13) is 8193, the shift
        // right by 17 adds nothing, and 8193 xor (8193 << 5) is 270369.
        Assert.Equal(new[] { first, second, third, fourth }, new[] { rng.NextUInt(), rng.NextUInt(), rng.NextUInt(), rng.NextUInt() });
    }

    [Theory]
    [InlineData(-3f, 5f)]
    [InlineData(6f, 13f)]
    [InlineData(2f, 2f)]
    public void The_content_generator_ranges_stay_between_their_ends(float min, float max)
    {
        var rng = new XorShift32(5);
        // This must copy the state, as a struct does; with one shared object, NextFloat below
        // would take the draw after the one Range used.
        var copy = rng;
        for (var i = 0; i < 5000; i++)
        {
            var v = rng.Range(min, max);
            Assert.InRange(v, min, max);

            // A range is the unit draw scaled, so art and sound read the same stream alike.
            Assert.Equal(min + ((max - min) * copy.NextFloat()), v);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        // ToList draws the numbers once; a lazy query would draw new ones each time an assert
        // walked it.
        var sa = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToList();
        var sb = Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)).ToList();
        var sc = Enumerable.Range(0, 100).Select(_ => c.Range(0, 1000)).ToList();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        Assert.Equal(new SeededRandom(0).NextUInt(), new SeededRandom(0).NextUInt());
        Assert.NotEqual(0u, new SeededRandom(0).NextUInt());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(10, 17)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void Int_range_covers_every_value_from_a_and_never_reaches_b(int a, int b)
    {
        var rnd = new SeededRandom(7);
        var counts = new Dictionary<int, int>();
        // About 2000 draws per value, so 10 to 17 makes 14,000. The band of 300 either way is
        // several times the normal scatter.
        var draws = (b - a) * 2000;
        for (var i = 0; i < draws; i++)
        {
            var v = rnd.Range(a, b);
            Assert.InRange(v, a, b - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }

        // With the range check above, b - a distinct values means none was missed.
        Assert.Equal(b - a, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 1700, 2300)); // near uniform
    }

    [Fact]
    public void Int_range_over_the_whole_int_span_and_empty_ranges_behave()
    {
        var rnd = new SeededRandom(3);
        var negative = 0;
        for (var i = 0; i < 1000; i++)
        {
            // The width here is 4294967295, which overflows an int, so a plain b - a would come
            // out as -1.
            var v = rnd.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative += v < 0 ? 1 : 0;
        }

        Assert.InRange(negative, 400, 600);
        Assert.Equal(5, rnd.Range(5, 5));
        // An empty or reversed range gives back a.
        Assert.Equal(5, rnd.Range(5, 2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(-180f, 180f)]
    [InlineData(1e-7f, 2e-7f)]
    [InlineData(float.MinValue, float.MaxValue)]
    [InlineData(-3e38f, 3e38f)]
    public void Float_range_stays_within_a_and_b_inclusive_and_spreads_over_it(float a, float b)
    {
        var rnd = new SeededRandom(11);
        var low = 0;
        var mid = (a * 0.5f) + (b * 0.5f);
        for (var i = 0; i < 20_000; i++)
        {
            // In the last two rows b - a overflows to infinity, so scaling a unit draw by it would
            // give infinity or NaN.
            var v = rnd.Range(a, b);
            Assert.True(float.IsFinite(v) && v >= a && v <= b, $"{v} outside [{a}, {b}]");
            low += v < mid ? 1 : 0;
        }

        Assert.InRange(low, 9_000, 11_000);
        Assert.Equal(2f, rnd.Range(2f, 2f));
        Assert.Equal(2f, rnd.Range(2f, 1f));
        // Comparisons with NaN are false, so a b <= a test alone would not catch this end; the
        // result is still a.
        Assert.Equal(2f, rnd.Range(2f, float.NaN));
    }

    [Fact]
    public void Scripted_random_returns_forced_values_first_then_the_seeded_sequence()
    {
        // Ints and floats wait in separate queues: 0.25 is handed out between 3 and 4 although it
        // was forced after both.
        var scripted = new ScriptedRandom(9).ForceInt(3, 4).ForceFloat(0.25f);
        var plain = new SeededRandom(9);
        Assert.Equal(3, scripted.Range(0, 10));
        Assert.Equal(0.25f, scripted.Range(0f, 1f));
        Assert.Equal(4, scripted.Range(0, 10));
        Assert.Equal(0, scripted.PendingForced);
        for (var i = 0; i < 20; i++)
        {
            // Both sequences match from their first draw, so the forced values used up nothing of
            // the seeded one.
            Assert.Equal(plain.Range(0, 10), scripted.Range(0, 10));
            Assert.Equal(plain.Range(0f, 1f), scripted.Range(0f, 1f));
        }

        // Forced rolls count too: 2 + 20 ints and 1 + 20 floats.
        Assert.Equal(22, scripted.IntRolls);
        Assert.Equal(21, scripted.FloatRolls);
    }

    /// <summary>
    /// The top is b - 1, so 99 in 0 to 10 gives 9; the empty range 3 to 3 gives a, not 2.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 10, 9)]
    [InlineData(-5, 0, 10, 0)]
    [InlineData(10, 0, 10, 9)]
    [InlineData(7, 3, 3, 3)]
    public void A_forced_int_is_clamped_into_the_asked_range(int forced, int a, int b, int expected)
    {
        Assert.Equal(expected, new ScriptedRandom().ForceInt(forced).Range(a, b));
    }

    /// <summary>
    /// Unlike ints, floats may equal b, and a forced NaN becomes a.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(-2f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0.5f, 1f, 0.5f)]
    [InlineData(float.PositiveInfinity, 0f, 1f, 1f)]
    [InlineData(0.7f, 0f, 1f, 0.7f)]
    public void A_forced_float_is_clamped_into_the_asked_range(float forced, float a, float b, float expected)
    {
        Assert.Equal(expected, new ScriptedRandom().ForceFloat(forced).Range(a, b));
    }
}
