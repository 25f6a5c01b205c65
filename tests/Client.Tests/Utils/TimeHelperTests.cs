/*
 * Checks conversions between Unix time and two wall clocks: the server's, a fixed hour offset in
 * SeverTimeZone, and the local one, taken from LocalZone. Both settings are static, so each test
 * sets the one it needs, and the local tests restore the saved zone in a finally block. Units
 * differ between methods: GetServerZeroTime works in milliseconds, GetLocalZeroTime in seconds.
 */
namespace Client.Tests.Utils;

[Collection("world")]
public class TimeHelperTests
{
    static TimeZoneInfo Zone(string id, int hours) =>
        TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(hours), id, id);

    [Theory]
    [InlineData(3_600_000L, 0L)]               // 01:00 UTC is 09:00 on the server's clock
    [InlineData(57_600_000L, 86_400_000L)]     // 16:00 UTC is server midnight
    [InlineData(86_400_500L, 86_400_000L)]     // the half second is dropped
    public void ServerZeroTimeUsesTheServerWallClock(long stamp, long want)
    {
        TimeHelper.SeverTimeZone = 8;
        // The result is midnight on the server's clock and is not shifted back to UTC: 57,600,000
        // + 28,800,000 = 86,400,000, already a whole day.
        Assert.Equal(want, TimeHelper.GetServerZeroTime(stamp));
    }

    [Fact]
    public void ServerWallClockRoundTrips()
    {
        TimeHelper.SeverTimeZone = 8;
        Assert.Equal(0, TimeHelper.SeverDateTime2TimeStamp(1970, 1, 1, 8, 0, 0));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeHelper.TimeStamp2ServerDateTime(0));
        TimeHelper.SeverTimeZone = -5;
        // The offset is subtracted: 17:13:20 at -5 is 22:13:20 UTC.
        Assert.Equal(1_700_000_000L, TimeHelper.SeverDateTime2TimeStamp(2023, 11, 14, 17, 13, 20));
        TimeHelper.SeverTimeZone = 8;
    }

    [Theory]
    [InlineData(9, 1_700_000_000, 1_699_974_000)]   // 2023-11-14 07:13 at +9: midnight was 15:00 UTC the day before
    [InlineData(-5, 1_700_000_000, 1_699_938_000)]  // 17:13 at -5: midnight was 05:00 UTC
    [InlineData(0, 86_399, 0)]
    public void LocalZeroTimeIsTheUnixTimeOfLocalMidnight(int hours, int stamp, int want)
    {
        var saved = TimeHelper.LocalZone;
        try
        {
            TimeHelper.LocalZone = Zone("fixed", hours);
            // Unlike the server version this one returns true Unix time. For +9, the stamp plus
            // 32,400 rounds down to 1,700,006,400, and taking 32,400 off again gives
            // 1,699,974,000.
            Assert.Equal(want, TimeHelper.GetLocalZeroTime(stamp));
            Assert.Equal(new DateTime(1970, 1, 1).AddHours(hours).AddSeconds(stamp), TimeHelper.TimeStamp2LocalDateTime(stamp));
            // The cast selects the long overload, which applies no zone offset, while the int
            // overload above does. Changing an argument's type therefore changes the result.
            Assert.Equal(new DateTime(1970, 1, 1).AddSeconds(stamp), TimeHelper.TimeStamp2LocalDateTime((long)stamp));
        }
        finally { TimeHelper.LocalZone = saved; }
    }

    [Fact]
    public void LocalZeroTimeInSummerTimeUsesTheSummerOffset()
    {
        // +1 in winter, +2 from the last Sunday of March to the last Sunday of October (at 01:00 UTC).
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        // The one-hour delta is added to the zone's base offset of +1 while the rule is active.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        var zone = TimeZoneInfo.CreateCustomTimeZone("cet", TimeSpan.FromHours(1), "cet", "cet", "cest", new[] { rule });
        var saved = TimeHelper.LocalZone;
        try
        {
            TimeHelper.LocalZone = zone;
            // 2024-07-01 12:00 UTC = 14:00 local; local midnight = 2024-06-30 22:00 UTC.
            Assert.Equal(1_719_784_800, TimeHelper.GetLocalZeroTime(1_719_835_200));
            // 2024-01-15 12:00 UTC; local midnight = 2024-01-14 23:00 UTC.
            Assert.Equal(1_705_273_200, TimeHelper.GetLocalZeroTime(1_705_320_000));
        }
        finally { TimeHelper.LocalZone = saved; }
    }
}
