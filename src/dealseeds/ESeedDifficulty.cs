namespace Decklore;

public enum ESeedDifficulty
{
    Temp = 0,
    Difficulty1 = 1,
    Difficulty2 = 2,
    Difficulty3 = 3,
    Difficulty4 = 4,
    Difficulty5 = 5,
    Difficulty6 = 6,

    /// <summary>Marks the fixed deals served to a new player.</summary>
    Newbie = 1000,
}
