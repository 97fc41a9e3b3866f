namespace Decklore;

/// <summary>One deal: the cards in deal order, element 0 being the first card dealt.</summary>
public sealed class Pile
{
    public List<Card> Cards = new();
}
