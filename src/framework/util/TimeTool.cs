using System.Globalization;

namespace Zor;

/// <summary>
/// Day and week helpers for the scripts, on the device clock and local zone. Two conversions of
/// local time to stamps are used, as the scripts have always seen them:
/// zone-exact (the zone's offset at that moment) and epoch-offset (the zone's offset on
/// 1970-01-01 applied to every moment). They differ only while daylight saving is on, or in zones
/// whose offset changed since 1970.
/// Days of the week: Sunday 0 .. Saturday 6; weeks run Monday to Sunday.
/// </summary>
public static class TimeTool
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static TimeProvider s_clock = TimeProvider.System;

    /// <summary>Clock and local zone of every operation; tests swap in a fixed time and zone.</summary>
    internal static TimeProvider Clock
    {
        get => s_clock;
        set => s_clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static TimeZoneInfo Zone => s_clock.LocalTimeZone;

    /// <summary>The local clock reading now.</summary>
    private static DateTime NowLocal =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(s_clock.GetUtcNow(), Zone).DateTime, DateTimeKind.Unspecified);

    /// <summary>The zone's offset on 1970-01-01 00:00 UTC.</summary>
    private static TimeSpan Offset1970 => Zone.GetUtcOffset(DateTime.UnixEpoch);

    public static long GetTimeStamp() => s_clock.GetUtcNow().ToUnixTimeSeconds();

    public static long GetTimeStampMillySec() => s_clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Local midnight at the start of the date, zone-exact.</summary>
    public static long GetDayTime(int year, int month, int day) => ZoneExact(new DateTime(year, month, day));

    /// <summary>Local midnight at the start of today, zone-exact.</summary>
    public static long GetTodayTime() => ZoneExact(NowLocal.Date);

    /// <summary>Today's local date as "yyyyMMdd" (Gregorian).</summary>
    public static string GetTodayKey() => NowLocal.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>Day of the week of the stamp read by the epoch-offset rule; 0 means now.</summary>
    public static int GetWeekDay(long timestamp) => (int)LocalOf(timestamp).DayOfWeek;

    /// <summary>Local midnight (zone-exact) of the Monday of the week holding the stamp; 0 means now.</summary>
    public static long GetMonday(long timestamp)
    {
        var t = LocalOf(timestamp);
        int d = (int)t.DayOfWeek;
        var monday = t.AddDays(d == 0 ? -6 : 1 - d);
        return GetDayTime(monday.Year, monday.Month, monday.Day);
    }

    /// <summary>Local midnight at the start of today by the epoch-offset rule.</summary>
    public static long GetToday() => DataTimeToUnix(NowLocal.Date);

    /// <summary>Epoch-offset stamp of a local clock reading (its kind is ignored), truncated to whole seconds.</summary>
    public static long DataTimeToUnix(DateTime time) =>
        (time.Ticks - s_epoch.Ticks - Offset1970.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Local midnight (zone-exact) of the Sunday ending the week counted from now: this week's Sunday
    /// from Monday to Saturday, the Sunday seven days later on a Sunday.
    /// </summary>
    public static long GetSunday()
    {
        var now = NowLocal;
        var sunday = now.AddDays(1 - (int)now.DayOfWeek).AddDays(6);
        return GetDayTime(sunday.Year, sunday.Month, sunday.Day);
    }

    /// <summary>Writes a self-check of the midnight rules to the log.</summary>
    public static void Test()
    {
        Log.I("时间戳: {0}", GetTimeStamp());
        var now = NowLocal;
        long midnight1 = GetDayTime(now.Year, now.Month, now.Day);
        Log.I("时间戳 0 点1: {0}", midnight1);
        long midnight2 = GetTodayTime();
        Log.I("时间戳 0 点2: {0}, 应该和1相等, 否则错误", midnight2);
        if (midnight1 != midnight2)
            Log.E("两个 0 点时间戳不相等啊, 错误!!!");
        Log.I("时间戳 今日 key: {0}", GetTodayKey());
    }

    private static DateTime LocalOf(long timestamp) =>
        timestamp == 0 ? NowLocal : s_epoch.AddSeconds(timestamp) + Offset1970;

    /// <summary>
    /// Zone-exact stamp of a local clock reading. A reading that occurs twice (clocks set back) is
    /// taken at its first occurrence; one skipped by clocks set forward maps to the moment of the jump.
    /// </summary>
    private static long ZoneExact(DateTime local)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var zone = Zone;
        var offset = zone.IsAmbiguousTime(local) ? zone.GetAmbiguousTimeOffsets(local).Max() : zone.GetUtcOffset(local);
        return new DateTimeOffset(local, offset).ToUnixTimeSeconds();
    }
}
