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

    private static int Index(Card card)
    {
        // Without this check an EMPTY rank of a later suit would silently encode as the previous suit's king.
        if (!card.IsValid)
            throw new ArgumentOutOfRangeException(nameof(card), $"Only the 52 cards of a deck have a letter, but the card is {card}.");
        return (int)card.Suit * 13 + (int)card.Rank - 1;
    }
}
