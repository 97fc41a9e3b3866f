namespace Decklore;

public sealed class AsciiPile
{
    public static Pile Decode(string text)
    {
        var pile = new Pile();
        pile.Cards.Capacity = text.Length;
        foreach (char c in text)
            pile.Cards.Add(AsciiCard.GetCard(c));
        return pile;
    }

    public static string Encode(Pile pile)
    {
        var chars = new char[pile.Cards.Count];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = AsciiCard.ToChar(pile.Cards[i]);
        return new string(chars);
    }
}
