using System.Text;

namespace Decklore;

public sealed class NumberPile
{
    public static Pile Decode(string text)
    {
        if (text.Length % 3 != 0)
            throw new ArgumentException($"A number-notation pile has three characters per card, but the text has {text.Length}, which is not a multiple of three.", nameof(text));
        var pile = new Pile();
        for (int i = 0; i < text.Length; i += 3)
            pile.Cards.Add(NumberCard.GetCard(text.Substring(i, 3)));
        return pile;
    }

    public static string Encode(Pile pile)
    {
        var sb = new StringBuilder(pile.Cards.Count * 3);
        foreach (var card in pile.Cards)
            sb.Append(NumberCard.ToString(card));
        return sb.ToString();
    }
}
