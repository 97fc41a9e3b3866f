namespace Decklore;

/// <summary>Card ranks; <see cref="EMPTY"/> only comes from decoding a character outside a notation's alphabet.</summary>
public enum ERank
{
    EMPTY = 0,
    ACE = 1,
    TWO = 2,
    THREE = 3,
    FOUR = 4,
    FIVE = 5,
    SIX = 6,
    SEVEN = 7,
    EIGHT = 8,
    NINE = 9,
    TEN = 10,
    JACK = 11,
    QUEEN = 12,
    KING = 13,
}
