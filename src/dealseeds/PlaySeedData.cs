namespace Decklore;

/// <summary>The configured deal being played and when it started (Unix seconds).</summary>
public sealed class PlaySeedData
{
    public long Time;

    public SeedConfigItem Item;

    public PlaySeedData(long time, SeedConfigItem item)
    {
        Time = time;
        Item = item;
    }
}
