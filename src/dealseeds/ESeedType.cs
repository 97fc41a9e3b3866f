namespace Decklore;

public enum ESeedType
{
    Normal_Draw1 = 1,
    Normal_Draw3 = 2,
    DayChallenge_Draw1 = 3,
    DayChallenge_Draw3 = 4,
    ActiveNormal_Draw1 = 5,
    ActiveNormal_Draw3 = 6,
}
