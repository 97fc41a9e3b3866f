using System.Globalization;

namespace Decklore;

/// <summary>Number notation: the rank as two digits followed by the suit plus one ("011" is the ace of clubs).</summary>
public sealed class NumberCard
{
    public static Card GetCard(string text)
    {
        if (text.Length < 3)
            throw new ArgumentException($"A number-notation card needs three characters, but \"{text}\" has {text.Length}.", nameof(text));
        int r = int.Parse(text.AsSpan(0, 2), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new Card((ESuit)(text[2] - '1'), (ERank)r);
    }

    public static string ToString(Card card) => string.Format(CultureInfo.InvariantCulture, "{0:D2}{1}", (int)card.Rank, (int)card.Suit + 1);
}
