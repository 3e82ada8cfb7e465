/*
 * Checks the conversion of lengths and dates to whole Unix seconds and the reading of the current
 * time from the world's clock. The conversion tests call the static methods directly with fixed
 * inputs. The last test needs a headless runner first, because the current time comes from the
 * wall clock set on that runner's world.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Vesk;

namespace Wallpaper.Tests.Loading;

[Collection("Static state")]
public class UnixTimeUtilsTests
{
    /// <summary>
    /// The first row adds up as 30 * 60 + 1 * 3600 + 2 * 86400 = 178200. The last two rows exceed
    /// the int range, so the sum has to be made in long.
    /// </summary>
    [Theory]
    [InlineData(30, 1, 2, 178200)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-1, 0, 0, -60)]
    [InlineData(0, -2, 1, 79200)]
    [InlineData(0, 0, 30000, 2592000000)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, 2147483647L * (60 + 3600 + 86400))]
    public void LengthsInSeconds_adds_minutes_hours_and_days_without_wrapping(int minutes, int hours, int days, long seconds)
    {
        Assert.Equal(seconds, UnixTimeUtils.LengthsInSeconds(minutes, hours, days));
    }

    /// <summary>
    /// Fractions are cut toward zero: 1.5 seconds before the epoch gives -1, where rounding down
    /// would give -2.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00", 0)]
    [InlineData("1970-01-02T00:00:00", 86400)]
    [InlineData("1970-01-01T00:00:01.9", 1)]
    [InlineData("1969-12-31T23:59:59.5", 0)]
    [InlineData("1969-12-31T23:59:58.5", -1)]
    [InlineData("2038-01-19T03:14:08", 2147483648)]
    public void ToUnixTime_of_a_UTC_time_counts_whole_seconds_toward_zero(string time, long expected)
    {
        var utc = DateTime.SpecifyKind(DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

        Assert.Equal(expected, UnixTimeUtils.ToUnixTime(utc));
    }

    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void A_time_not_marked_as_UTC_is_local_time_and_differs_by_the_offset_of_that_date(DateTimeKind kind)
    {
        var time = new DateTime(1970, 1, 2, 0, 0, 0, kind);
        // At an offset of +1 hour this is 3600, and the expected time is 82800.
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)).TotalSeconds;

        Assert.Equal(86400 - offset, UnixTimeUtils.ToUnixTime(time));
    }

    [Fact]
    public void NOW_reads_the_worlds_wall_clock_and_AddToNow_adds_to_it()
    {
        var runner = new HeadlessRunner();
        // This moment is exactly 1,000,000,000 seconds after the epoch.
        runner.World.Clock.SetWallClock(() => new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc));

        Assert.Equal(1_000_000_000, UnixTimeUtils.NOW);
        Assert.Equal(UnixTimeUtils.NOW, UnixTimeUtils.AddToNow(0, 0, 0));
        Assert.Equal(1_000_000_000 + 178200, UnixTimeUtils.AddToNow(30, 1, 2));
        Assert.Equal((60, 3600, 86400), (UnixTimeUtils.SECS_IN_MINUTE, UnixTimeUtils.SECS_IN_HOUR, UnixTimeUtils.SECS_IN_DAY));
    }
}
