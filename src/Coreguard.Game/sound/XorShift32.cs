namespace Coreguard.Game.Sound;

/// <summary>
/// The synthesizer's own small random source (xorshift32). Seeded, so a sound renders the same
/// samples every time; cheap enough to call once per sample for noise.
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
}
