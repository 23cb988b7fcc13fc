namespace Plink.AssetGen;

/// <summary>A small seeded generator (xorshift32), so every run gives the same files on any runtime.</summary>
public sealed class Rng(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (Next() >> 8) / 16777216f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Float();

    /// <summary>Uniform in [−1, 1).</summary>
    public float Noise() => Float() * 2 - 1;
}
