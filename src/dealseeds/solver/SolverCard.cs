namespace Decklore;

/// <summary>
/// The solver's compact card: 0..51, suit × 13 + rank − 1, the same index as the letter notation
/// (A = ace of clubs ... z = king of spades).
/// </summary>
public static class SolverCard
{
    const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static int Suit(int card) => card / 13;

    /// <summary>1 = ace ... 13 = king.</summary>
    public static int Rank(int card) => card % 13 + 1;

    /// <summary>Diamonds and hearts.</summary>
    public static bool IsRed(int card) => (uint)(card / 13 - 1) < 2;

    public static int Of(ESuit suit, ERank rank) => (int)suit * 13 + (int)rank - 1;

    public static int FromCard(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!card.IsValid)
            throw new ArgumentException($"Card {card} is not one of the 52 cards of a deck; only valid cards can be solved.", nameof(card));
        return Of(card.Suit, card.Rank);
    }

    public static Card ToCard(int card)
    {
        Check(card);
        return new Card((ESuit)Suit(card), (ERank)Rank(card));
    }

    public static char ToLetter(int card) => Letters[Check(card)];

    public static int FromLetter(char letter)
    {
        int i = Letters.IndexOf(letter);
        if (i < 0)
            throw new ArgumentException($"'{letter}' is not a card letter; use A-Z and a-z.", nameof(letter));
        return i;
    }

    /// <summary>The deal of a pile as solver cards; the pile must hold each card of a deck once.</summary>
    public static int[] FromPile(Pile pile)
    {
        ArgumentNullException.ThrowIfNull(pile);
        var cards = new int[pile.Cards.Count];
        for (int i = 0; i < cards.Length; i++)
            cards[i] = FromCard(pile.Cards[i]);
        CheckDeck(cards);
        return cards;
    }

    /// <summary>A deal from 52 letters of the letter notation.</summary>
    public static int[] FromLetters(string letters)
    {
        ArgumentNullException.ThrowIfNull(letters);
        var cards = new int[letters.Length];
        for (int i = 0; i < cards.Length; i++)
            cards[i] = FromLetter(letters[i]);
        CheckDeck(cards);
        return cards;
    }

    public static string ToLetters(IReadOnlyList<int> cards)
    {
        var chars = new char[cards.Count];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = ToLetter(cards[i]);
        return new string(chars);
    }

    /// <summary>Short text such as "Q♥" for logs and test messages.</summary>
    public static string Name(int card)
    {
        Check(card);
        return "A23456789TJQK"[card % 13] + "♣♦♥♠"[card / 13].ToString();
    }

    internal static void CheckDeck(IReadOnlyList<int> cards)
    {
        if (cards.Count != DealLayout.DeckSize)
            throw new ArgumentException($"A deal holds {DealLayout.DeckSize} cards, this one {cards.Count}.", nameof(cards));
        ulong seen = 0;
        foreach (int c in cards)
        {
            Check(c);
            if ((seen & (1UL << c)) != 0)
                throw new ArgumentException($"Card {Name(c)} appears twice in the deal; a deal holds each card once.", nameof(cards));
            seen |= 1UL << c;
        }
    }

    static int Check(int card)
    {
        if ((uint)card >= 52)
            throw new ArgumentOutOfRangeException(nameof(card), card, $"{nameof(card)} must be 0..51.");
        return card;
    }
}
