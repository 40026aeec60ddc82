namespace Coreguard.Engine.Randomness;

/// <summary>Uniform random numbers for game rules; behaviours get one from their world.</summary>
public interface IRandom
{
    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); returns min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Uniform float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>].</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>A small, fast, seeded generator (xoshiro128**), identical on every machine for a seed.</summary>
public sealed class SeededRandom : IRandom
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public SeededRandom(int seed)
    {
        // splitmix32 spreads any seed (0 included) over the whole state.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>The generator's whole state; <see cref="SetState"/> with it continues the same sequence.</summary>
    public RandomState State => new(s0, s1, s2, s3);

    /// <summary>Continues from a state read with <see cref="State"/> (an all-zero state would stick at zero, so it is refused).</summary>
    public void SetState(in RandomState state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0)
        {
            throw new ArgumentException("An all-zero generator state never leaves zero.", nameof(state));
        }

        s0 = state.S0;
        s1 = state.S1;
        s2 = state.S2;
        s3 = state.S3;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (!(maxInclusive > minInclusive))
        {
            return minInclusive;
        }

        // 24 random bits over [0, 1] inclusive of both ends.
        var t = (NextUInt() >> 8) / 16777215f;

        // A span wider than float's range (min near float.MinValue, max near MaxValue) would give
        // infinity or NaN; blend the ends instead. Rounding can land a hair past max: clamp.
        var span = maxInclusive - minInclusive;
        var v = float.IsFinite(span) ? minInclusive + (span * t) : (minInclusive * (1f - t)) + (maxInclusive * t);
        return Math.Clamp(v, minInclusive, maxInclusive);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }
}

/// <summary>The four words of a <see cref="SeededRandom"/>.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// For tests: rolls come from queues of forced values first, then from a seeded generator. A forced
/// value outside the asked range is clamped into it, so a test cannot produce an impossible roll.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> ints = new();
    private readonly Queue<float> floats = new();
    private readonly SeededRandom fallback;

    public ScriptedRandom(int seed = 1) => fallback = new SeededRandom(seed);

    public int IntRolls { get; private set; }

    public int FloatRolls { get; private set; }

    public ScriptedRandom ForceInt(params int[] values)
    {
        foreach (var v in values)
        {
            ints.Enqueue(v);
        }

        return this;
    }

    public ScriptedRandom ForceFloat(params float[] values)
    {
        foreach (var v in values)
        {
            floats.Enqueue(v);
        }

        return this;
    }

    public int PendingForced => ints.Count + floats.Count;

    /// <summary>The generator behind the forced values; its state stands for the whole once nothing forced is left.</summary>
    public SeededRandom Fallback => fallback;

    public int Range(int minInclusive, int maxExclusive)
    {
        IntRolls++;
        if (ints.Count > 0)
        {
            var v = ints.Dequeue();
            return maxExclusive <= minInclusive ? minInclusive : Math.Clamp(v, minInclusive, maxExclusive - 1);
        }

        return fallback.Range(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatRolls++;
        if (floats.Count > 0)
        {
            var v = floats.Dequeue();
            return maxInclusive <= minInclusive || float.IsNaN(v) ? minInclusive : Math.Clamp(v, minInclusive, maxInclusive);
        }

        return fallback.Range(minInclusive, maxInclusive);
    }
}
