namespace SeedTableBuilder;

/// <summary>SplitMix64: small, fast, and the same stream on every platform, so playouts repeat exactly.</summary>
internal struct PlayoutRandom
{
    ulong state;

    public PlayoutRandom(ulong seed) => state = seed;

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>0 ≤ result &lt; 1.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>0 ≤ result &lt; n.</summary>
    public int Next(int n) => (int)(NextULong() % (ulong)n);

    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
