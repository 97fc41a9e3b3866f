namespace Decklore;

/// <summary>Normal notation: the suit digit followed by a rank character of "1234567890JQK" (1 is the ace, 0 the ten).</summary>
public sealed class NormalCard
{
    public const string rank = "1234567890JQK";

    public static Card GetCard(string text) => new((ESuit)(text[0] - '0'), (ERank)(rank.IndexOf(text[1]) + 1));

    public static string ToString(Card card) => ((int)card.Suit).ToString(System.Globalization.CultureInfo.InvariantCulture) + rank[(int)card.Rank - 1];
}
