using System.Globalization;

namespace Zor.Tests.Util;

[Collection(ProcessWideState.Name)]
public sealed class TimeToolTests : IDisposable
{
    /// <summary>UTC+1, with daylight saving (+1 h) from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    private static readonly TimeZoneInfo Saving = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Saving", TimeSpan.FromHours(1), "Saving", "Saving standard", "Saving summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(1980, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    /// <summary>UTC+8 all year, since before 1970.</summary>
    private static readonly TimeZoneInfo Fixed = TimeZoneInfo.CreateCustomTimeZone("Test/Fixed", TimeSpan.FromHours(8), "Fixed", "Fixed");

    private readonly TimeProvider savedClock = TimeTool.Clock;
    private readonly LogLevel savedLevel = Log.Level;

    public void Dispose()
    {
        TimeTool.Clock = savedClock;
        Log.Level = savedLevel;
    }

    private static void At(TimeZoneInfo zone, string localTime)
    {
        var local = DateTime.Parse(localTime, CultureInfo.InvariantCulture);
        TimeTool.Clock = new FixedClock(new DateTimeOffset(local, zone.GetUtcOffset(local)), zone);
    }

    private static long Stamp(string utc) => DateTimeOffset.Parse(utc + "Z", CultureInfo.InvariantCulture).ToUnixTimeSeconds();

    private static TimeZoneInfo Zone(string name) => name == "saving" ? Saving : Fixed;

    [Theory]
    [InlineData("saving", "2026-07-15 10:00", "2026-07-14 22:00", 3600)] // summer: the 1970 offset is an hour short
    [InlineData("saving", "2026-01-15 10:00", "2026-01-14 23:00", 0)]
    [InlineData("saving", "2026-07-15 00:30", "2026-07-14 22:00", 3600)]
    [InlineData("fixed", "2026-07-15 10:00", "2026-07-14 16:00", 0)]
    [InlineData("fixed", "2026-07-15 23:59", "2026-07-14 16:00", 0)]
    public void The_two_midnight_rules_differ_by_the_saving_in_force(string zone, string now, string midnightUtc, long difference)
    {
        At(Zone(zone), now);

        Assert.Equal(Stamp(midnightUtc), TimeTool.GetTodayTime());
        Assert.Equal(TimeTool.GetTodayTime(), TimeTool.GetDayTime(2026, int.Parse(now[5..7]), int.Parse(now[8..10])));
        Assert.Equal(difference, TimeTool.GetToday() - TimeTool.GetTodayTime());
    }

    [Theory]
    [InlineData(2026, 3, 29, "2026-03-28 23:00")] // saving starts at 02:00 that day
    [InlineData(2026, 3, 30, "2026-03-29 22:00")]
    [InlineData(2026, 10, 25, "2026-10-24 22:00")] // saving ends at 03:00 that day
    [InlineData(2026, 10, 26, "2026-10-25 23:00")]
    public void Day_time_uses_the_offset_of_that_midnight(int year, int month, int day, string midnightUtc)
    {
        At(Saving, "2026-06-01 12:00");
        Assert.Equal(Stamp(midnightUtc), TimeTool.GetDayTime(year, month, day));
    }

    [Theory]
    [InlineData("2026-07-14 22:30", 2)] // 00:30 Wednesday local, but 23:30 Tuesday by the 1970 offset
    [InlineData("2026-07-14 23:30", 3)]
    [InlineData("2026-01-14 23:30", 4)] // winter: both rules agree on 00:30 Thursday
    [InlineData("2026-07-19 12:00", 0)]
    [InlineData("2026-07-18 12:00", 6)]
    public void Week_day_of_a_stamp_reads_it_with_the_1970_offset(string utc, int expected)
    {
        At(Saving, "2026-01-01 12:00");
        Assert.Equal(expected, TimeTool.GetWeekDay(Stamp(utc)));
    }

    [Theory]
    [InlineData("2026-07-19 10:00", "2026-07-12 22:00")] // Sunday: the Monday six days earlier
    [InlineData("2026-07-13 10:00", "2026-07-12 22:00")] // Monday: itself
    [InlineData("2026-07-18 10:00", "2026-07-12 22:00")] // Saturday
    [InlineData("2026-03-29 10:00", "2026-03-22 23:00")] // the Monday before the change is still in winter time
    public void Monday_of_the_week_holding_a_stamp(string utc, string mondayUtc)
    {
        At(Saving, "2026-01-01 12:00");
        Assert.Equal(Stamp(mondayUtc), TimeTool.GetMonday(Stamp(utc)));
    }

    [Theory]
    [InlineData("2026-07-19 10:00", "2026-07-25 22:00")] // Sunday: the Sunday seven days later
    [InlineData("2026-07-13 10:00", "2026-07-18 22:00")] // Monday: this week's Sunday
    [InlineData("2026-07-18 23:30", "2026-07-18 22:00")] // Saturday night: tomorrow
    public void Sunday_ends_the_week_counted_from_now(string nowLocal, string sundayUtc)
    {
        At(Saving, nowLocal);
        Assert.Equal(Stamp(sundayUtc), TimeTool.GetSunday());
    }

    [Fact]
    public void Zero_means_now_for_week_day_and_monday()
    {
        At(Fixed, "2026-07-19 10:00"); // a Sunday
        Assert.Equal(0, TimeTool.GetWeekDay(0));
        Assert.Equal(Stamp("2026-07-12 16:00"), TimeTool.GetMonday(0));
    }

    [Theory]
    [InlineData("2026-01-05 00:00", "20260105")]
    [InlineData("2026-12-31 23:59", "20261231")]
    [InlineData("0987-03-04 12:00", "09870304")]
    public void Today_key_is_eight_gregorian_digits_in_any_culture(string now, string key)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("th-TH"); // Buddhist calendar by default
            At(Fixed, now);
            Assert.Equal(key, TimeTool.GetTodayKey());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("fixed", "1970-01-01 00:00:00.9", -28799)] // truncated toward zero, not down
    [InlineData("fixed", "2026-07-15 00:00:00", 1784044800)]
    [InlineData("saving", "2026-07-15 00:00:00", 1784070000)] // one hour later than the real midnight (1784066400)
    public void Epoch_offset_conversion(string zone, string local, long expected)
    {
        At(Zone(zone), "2026-01-01 12:00");
        Assert.Equal(expected, TimeTool.DataTimeToUnix(DateTime.Parse(local, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Stamps_of_now_are_in_seconds_and_milliseconds()
    {
        At(Fixed, "2026-07-15 08:00:00.250");
        Assert.Equal(Stamp("2026-07-15 00:00:00"), TimeTool.GetTimeStamp());
        Assert.Equal(Stamp("2026-07-15 00:00:00") * 1000 + 250, TimeTool.GetTimeStampMillySec());
    }

    [Fact]
    public void Self_check_writes_its_lines_and_no_error()
    {
        At(Saving, "2026-07-15 10:00");
        Log.Level = LogLevel.Normal;
        using var capture = new LogCapture();

        TimeTool.Test();

        Assert.Equal(
            [$"时间戳: {Stamp("2026-07-15 08:00")}", $"时间戳 0 点1: {Stamp("2026-07-14 22:00")}",
             $"时间戳 0 点2: {Stamp("2026-07-14 22:00")}, 应该和1相等, 否则错误", "时间戳 今日 key: 20260715"],
            capture.Lines.Select(l => l.Text));
    }

    private sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

        public override TimeZoneInfo LocalTimeZone => zone;
    }
}
