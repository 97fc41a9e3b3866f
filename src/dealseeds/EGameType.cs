namespace Decklore;

public enum EGameType
{
    Normal = 0,
    DayChallenge = 1,
    ActiveNormal = 2,
}
