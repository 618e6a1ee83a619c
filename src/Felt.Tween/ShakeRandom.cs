namespace Felt.Tween;

/// <summary>A small seeded generator (xorshift), so a shake made from the same seed moves the same way.</summary>
internal struct ShakeRandom
{
    uint _state;

    public ShakeRandom(int seed)
    {
        // Spread the seed so that neighbouring seeds give unrelated sequences; never zero.
        var z = (uint)seed * 0x9E3779B9u + 0x6A09E667u;
        z ^= z >> 16;
        z *= 0x85EBCA6Bu;
        z ^= z >> 13;
        _state = z == 0 ? 0xA5A5A5A5u : z;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A number in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
