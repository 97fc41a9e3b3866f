namespace Decklore;

public static class SeedConfigHelper
{
    public static ESeedType GetSeedType(EGameType gameType, EDraw draw) =>
        (ESeedType)((int)gameType * 2 + (draw == EDraw.Draw1 ? 0 : 1) + 1);

    public static EDraw GetDraw(ESeedType seedType) => (int)seedType % 2 == 1 ? EDraw.Draw1 : EDraw.Draw3;

    public static EGameType GetGameType(ESeedType seedType) => (EGameType)(((int)seedType - 1) / 2);

    public static EDraw GetDraw(SeedConfigItem item) => GetDraw(item.draw_type);

    public static EGameType GetGameType(SeedConfigItem item) => GetGameType(item.draw_type);
}
