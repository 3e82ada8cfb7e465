/*
 * Checks how frames are spaced in time without any real waiting. Each pacing test builds a
 * FakeTime, takes a pacer from it, and alternates moving Now forward (the work of a frame) with
 * WaitForNextFrame. The pacer reads and advances that same clock, so the recorded sleeps and the
 * final time can be worked out by hand.
 */
namespace Desktop.Tests.Timing;

using Vesk.Desktop.Timing;

public sealed class FramePacerTests
{
    /// <summary>A clock that only moves when the pacer sleeps or the test says a frame took time.</summary>
    private sealed class FakeTime
    {
        public TimeSpan Now;
        public readonly List<TimeSpan> Sleeps = new();

        /// <summary>
        /// The lambdas read the Now field at each call, so time a test adds after building the
        /// pacer is seen. A sleep moves the clock by exactly its span.
        /// </summary>
        public FramePacer Pacer() => new(() => Now, span =>
        {
            Sleeps.Add(span);
            Now += span;
        });
    }

    /// <summary>
    /// With a sync count of 0 the target sets the interval, and a target of 0 or below falls back
    /// to 60 a second. A positive count overrides the target: 2 at 120 Hz gives 16.67 ms times the
    /// share, and 1000 is capped at MaxVSyncCount.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 60, 1000.0 / 30)]
    [InlineData(60, 0, 144, 1000.0 / 60)]
    [InlineData(0, 0, 60, 1000.0 / 60)]
    [InlineData(-1, 0, 0, 1000.0 / 60)]
    [InlineData(30, 1, 60, 1000.0 / 60 * FramePacer.VSyncTimerShare)]
    [InlineData(30, 2, 120, 2000.0 / 120 * FramePacer.VSyncTimerShare)]
    [InlineData(30, 1000, 60, FramePacer.MaxVSyncCount * 1000.0 / 60 * FramePacer.VSyncTimerShare)]
    public void The_interval_follows_the_target_rate_or_the_sync_count(int target, int vsync, int refresh, double expectedMs)
    {
        Assert.Equal(expectedMs, FramePacer.IntervalFor(target, vsync, refresh).TotalMilliseconds, 3);
    }

    [Fact]
    public void Quick_frames_are_stretched_to_the_interval_by_sleeping()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var interval = TimeSpan.FromMilliseconds(33);
        pacer.WaitForNextFrame(interval); // the first frame starts at once
        Assert.Empty(time.Sleeps);
        for (int i = 0; i < 5; i++)
        {
            time.Now += TimeSpan.FromMilliseconds(5); // work of the frame
            pacer.WaitForNextFrame(interval);
        }
        Assert.All(time.Sleeps, s => Assert.Equal(28, s.TotalMilliseconds, 3));
        // Five frames without sleeping would end at 25 ms, so this also fails if no sleep was
        // recorded.
        Assert.Equal(5 * 33, time.Now.TotalMilliseconds, 3);
    }

    [Fact]
    public void A_slow_frame_is_not_made_up_for_by_a_burst_of_frames()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var interval = TimeSpan.FromMilliseconds(20);
        pacer.WaitForNextFrame(interval);
        time.Now += TimeSpan.FromMilliseconds(500); // a stall
        pacer.WaitForNextFrame(interval);
        Assert.Empty(time.Sleeps);
        time.Now += TimeSpan.FromMilliseconds(2);
        pacer.WaitForNextFrame(interval);
        // The next frame waits a full interval from the stall's end, not zero.
        Assert.Equal(18, Assert.Single(time.Sleeps).TotalMilliseconds, 3);
    }

    [Fact]
    public void A_frame_a_little_late_keeps_the_rate_on_average()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var interval = TimeSpan.FromMilliseconds(20);
        pacer.WaitForNextFrame(interval);
        time.Now += TimeSpan.FromMilliseconds(25); // 5 ms late
        pacer.WaitForNextFrame(interval);
        time.Now += TimeSpan.FromMilliseconds(1);
        pacer.WaitForNextFrame(interval);
        // The second frame was due at 20 and came at 25, yet the third stays due at 40: from 26
        // that leaves 14.
        Assert.Equal(14, Assert.Single(time.Sleeps).TotalMilliseconds, 3);
        Assert.Equal(40, time.Now.TotalMilliseconds, 3);
    }

    [Fact]
    public void After_a_restart_the_next_frame_starts_at_once()
    {
        var time = new FakeTime();
        var pacer = time.Pacer();
        var interval = TimeSpan.FromMilliseconds(33);
        pacer.WaitForNextFrame(interval);
        pacer.Restart();
        pacer.WaitForNextFrame(interval);
        Assert.Empty(time.Sleeps);
    }
}
