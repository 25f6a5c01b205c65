using Engine;

/// <summary>
/// Conversions between Unix timestamps, the device's local time and the server's wall clock
/// (<see cref="SeverTimeZone"/> hours east of UTC).
/// </summary>
[ScriptExport]
public static class TimeHelper
{
    public static readonly DateTime _startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The server's offset from UTC in hours.</summary>
    public static int SeverTimeZone = 8;

    /// <summary>The device's zone; replaceable so that conversions can be checked under fixed zones.</summary>
    [ScriptHidden]
    public static TimeZoneInfo LocalZone = TimeZoneInfo.Local;

    /// <summary>Milliseconds from the epoch to now (UTC clock).</summary>
    public static long GetLocalTime() => (long)(DateTime.UtcNow - _startTime).TotalMilliseconds;

    /// <summary>Epoch + <paramref name="timeStamp"/> seconds, without zone conversion.</summary>
    public static DateTime TimeStamp2LocalDateTime(long timeStamp) => _startTime.AddSeconds(timeStamp);

    /// <summary>Epoch + <paramref name="timeStamp"/> seconds as the device's local time.</summary>
    public static DateTime TimeStamp2LocalDateTime(int timeStamp) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(_startTime.AddSeconds(timeStamp), LocalZone), DateTimeKind.Unspecified);

    /// <summary>
    /// The Unix timestamp (seconds) of the local midnight that starts the day holding
    /// <paramref name="timeStamp"/>. The midnight is converted back with the offset in force at that
    /// midnight, so days in summer time are not off by an hour.
    /// </summary>
    public static int GetLocalZeroTime(int timeStamp)
    {
        DateTime midnight = TimeStamp2LocalDateTime(timeStamp).Date;
        // Where the clocks jump over midnight, the day starts at the first valid minute after it.
        while (LocalZone.IsInvalidTime(midnight)) midnight = midnight.AddMinutes(30);
        TimeSpan offset = LocalZone.IsAmbiguousTime(midnight)
            ? LocalZone.GetAmbiguousTimeOffsets(midnight).Max()
            : LocalZone.GetUtcOffset(midnight);
        return (int)((midnight - offset) - DateTime.SpecifyKind(_startTime, DateTimeKind.Unspecified)).TotalSeconds;
    }

    /// <summary>The server's wall-clock time of <paramref name="timeStamp"/> milliseconds.</summary>
    public static DateTime TimeStamp2ServerDateTime(long timeStamp) => _startTime.AddHours(SeverTimeZone).AddMilliseconds(timeStamp);

    /// <summary>
    /// The server's wall-clock start of the day holding <paramref name="timeStamp"/> milliseconds, in
    /// milliseconds counted as if that wall clock were UTC (Unix time of server midnight + the zone offset).
    /// </summary>
    public static long GetServerZeroTime(long timeStamp)
    {
        DateTime t = TimeStamp2ServerDateTime(timeStamp).Date;
        return (long)(t - _startTime).TotalMilliseconds;
    }

    /// <summary>The Unix timestamp in seconds of a server wall-clock time.</summary>
    public static long SeverDateTime2TimeStamp(int year, int month, int day, int hour, int min, int sec)
    {
        var given = new DateTime(year, month, day, hour, min, sec, DateTimeKind.Utc);
        return (long)(given.AddHours(-SeverTimeZone) - _startTime).TotalSeconds;
    }
}
