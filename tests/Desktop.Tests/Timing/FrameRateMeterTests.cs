/*
 * Feeds the meter a hand-moved clock to check which frames count towards the average and when
 * there is a rate at all.
 */
namespace Desktop.Tests.Timing;

using Vesk.Desktop.Timing;

public sealed class FrameRateMeterTests
{
    [Fact]
    public void The_rate_counts_intervals_after_the_warm_up_frames()
    {
        var now = TimeSpan.Zero;
        var meter = new FrameRateMeter(() => now, warmUpFrames: 2);
        // Two slow frames (the window opening) that are not counted, then ten at 25 ms.
        meter.Frame();
        now += TimeSpan.FromSeconds(1);
        meter.Frame();
        now += TimeSpan.FromSeconds(1);
        Assert.Equal(0, meter.AverageRate);
        for (int i = 0; i < 10; i++)
        {
            meter.Frame();
            now += TimeSpan.FromMilliseconds(25);
        }
        // Ten counted frames enclose nine intervals: 9 / 0.225 s is 40 a second. The 25 ms added
        // after the last Frame call is not measured.
        Assert.Equal(9, meter.Intervals);
        Assert.Equal(40.0, meter.AverageRate, 6);
    }

    [Fact]
    public void One_counted_frame_gives_no_rate_yet()
    {
        var meter = new FrameRateMeter(() => TimeSpan.Zero, warmUpFrames: 0);
        meter.Frame();
        Assert.Equal((0, 0.0), (meter.Intervals, meter.AverageRate));
    }
}
