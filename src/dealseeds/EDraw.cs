namespace Decklore;

/// <summary>How many cards are turned from the stock at a time.</summary>
public enum EDraw
{
    Draw1 = 1,
    Draw3 = 2,
}
