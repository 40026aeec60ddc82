namespace Coreguard.Engine.Randomness;

/// <summary>
/// A tiny seeded xorshift32 generator for content made from code (drawn sprites, synthesized
/// sounds): the same seed gives the same picture or the same samples on every run and every
/// machine, and it is cheap enough to call once per audio sample. It is a value type, so a copy
/// continues the sequence on its own; pass it by <c>ref</c> to share one stream. Game rules draw
/// from <see cref="IRandom"/> instead.
/// </summary>
public struct XorShift32
{
    private uint state;

    public XorShift32(uint seed)
    {
        // Zero is the one state xorshift never leaves; swap it for a fixed odd constant.
        state = seed == 0 ? 0x6D2B79F5u : seed;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (NextFloat() * 2f) - 1f;

    /// <summary>Uniform in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());
}
