namespace Decklore;

public sealed class RandomPile
{
    /// <summary>
    /// Shuffles the deck from a number exactly as the Lua scripts would: 52 draws of random(n)
    /// from the texts left in suit-major order.
    /// </summary>
    public static Pile Decode(double seed)
    {
        var rnd = new JitRandom();
        rnd.randomseed(seed);
        // Deck positions in suit-major order; position p is suit p / 13, rank p % 13 + 1.
        Span<byte> left = stackalloc byte[52];
        for (int i = 0; i < 52; i++)
            left[i] = (byte)i;
        var pile = new Pile();
        pile.Cards.Capacity = 52;
        for (int n = 52; n > 0; n--)
        {
            int index = rnd.RandomInt(n) - 1;
            int p = left[index];
            pile.Cards.Add(new Card((ESuit)(p / 13), (ERank)(p % 13 + 1)));
            left.Slice(index + 1, n - index - 1).CopyTo(left.Slice(index));
        }
        return pile;
    }
}
