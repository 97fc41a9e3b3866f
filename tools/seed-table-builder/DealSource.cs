namespace SeedTableBuilder;

/// <summary>
/// Deterministic deals: deal k of a stream is a Fisher-Yates shuffle driven by SplitMix64 seeded
/// from the builder seed, the stream and k, so the same builder seed always gives the same tables
/// whatever the thread count or platform.
/// </summary>
internal static class DealSource
{
    public static int[] Deal(ulong builderSeed, int stream, long k)
    {
        ulong state = Mix(builderSeed ^ Mix((ulong)stream << 40 ^ (ulong)k));
        var deck = new int[52];
        for (int i = 0; i < 52; i++)
            deck[i] = i;
        for (int i = 51; i > 0; i--)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong r = Mix(state);
            int j = (int)(r % (ulong)(i + 1));
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
