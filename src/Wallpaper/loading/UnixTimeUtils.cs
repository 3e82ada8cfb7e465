// Unix time (whole seconds since 1970-01-01 00:00:00 UTC) from calendar time, and durations in
// minutes, hours and days added to now. "Now" is the world's wall clock when there is a world,
// so a test can set it.
using Corvane.Engine;

namespace Corvane.Vesk;

public class UnixTimeUtils
{
    public const int SECS_IN_MINUTE = 60;
    public const int SECS_IN_HOUR = 3600;
    public const int SECS_IN_DAY = 86400;

    private static readonly DateTime unixTimeStartPoint = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public UnixTimeUtils()
    {
    }

    public static long NOW => ToUnixTime(World.CurrentOrNull?.Clock.Now ?? Corvane.Engine.Timing.Clock.MachineNow);

    /// <summary>
    /// Seconds since the start point, the fraction dropped toward zero. A time not marked as UTC
    /// is taken as the device's local time.
    /// </summary>
    public static long ToUnixTime(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        // Whole ticks divided as integers: exact, and truncated toward zero on both sides of 1970.
        return (utc.Ticks - unixTimeStartPoint.Ticks) / TimeSpan.TicksPerSecond;
    }

    /// <summary>
    /// The duration in seconds. Formed in 64-bit arithmetic, so lengths beyond the 32-bit range
    /// (some 68 years) come out whole instead of wrapping round.
    /// </summary>
    public static long LengthsInSeconds(int minutes, int hours, int days) =>
        (long)hours * SECS_IN_HOUR + (long)minutes * SECS_IN_MINUTE + (long)days * SECS_IN_DAY;

    public static long AddToNow(int minutes, int hours, int days) => NOW + LengthsInSeconds(minutes, hours, days);
}
