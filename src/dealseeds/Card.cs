namespace Decklore;

public sealed class Card
{
    public Card(ESuit suit, ERank rank)
    {
        Suit = suit;
        Rank = rank;
    }

    public ESuit Suit { get; set; }

    public ERank Rank { get; set; }

    /// <summary>True for one of the 52 cards of a standard deck.</summary>
    public bool IsValid => Suit >= ESuit.CLUBS && Suit <= ESuit.SPADES && Rank >= ERank.ACE && Rank <= ERank.KING;

    public override string ToString() => $"{Rank} of {Suit}";
}
