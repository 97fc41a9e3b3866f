namespace Decklore;

public static class TimeTool
{
    public static long GetCurrentLocalTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static bool IsToday(long timestamp) =>
        DateTimeOffset.FromUnixTimeSeconds(timestamp).ToLocalTime().Date == DateTime.Now.Date;
}
