namespace Decklore;

/// <summary>Letter notation: one letter per card, suit-major (A..M clubs, N..Z diamonds, a..m hearts, n..z spades).</summary>
public sealed class AsciiCard
{
    public const string ascii = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static Card GetCard(string text) => GetCard(text[0]);

    public static string ToString(Card card) => ascii[Index(card)].ToString();

    internal static Card GetCard(char letter)
    {
        // A letter outside the alphabet gives index -1, which lands on CLUBS / EMPTY.
        int i = ascii.IndexOf(letter);
        return new Card((ESuit)(i / 13), (ERank)(i % 13 + 1));
    }

    internal static char ToChar(Card card) => ascii[Index(card)];

    private static int Index(Card card) => (int)card.Suit * 13 + (int)card.Rank - 1;
}
