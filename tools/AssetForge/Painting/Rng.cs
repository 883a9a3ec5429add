namespace AssetForge.Painting;

/// <summary>
/// A tiny fixed-algorithm random source (SplitMix64), so scattered decorations land on the same
/// pixels on every run and every .NET version.
/// </summary>
public sealed class Rng(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);
}
