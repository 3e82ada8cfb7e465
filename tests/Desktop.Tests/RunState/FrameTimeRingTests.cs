/*
 * Feeds FrameTimeRing times in seconds through Add and checks what Summarise makes of them: the
 * number of frames kept, percentiles by nearest rank, and a rate that is frames divided by their
 * total time. It also holds what is dropped: the oldest times when full, unusable values, and
 * everything after Clear.
 */
using Vesk.Desktop.RunState;

namespace Desktop.Tests.RunState;

public sealed class FrameTimeRingTests
{
    [Fact]
    public void Percentiles_and_rate_come_from_the_kept_frames_by_nearest_rank()
    {
        var ring = new FrameTimeRing(100);
        // 1 ms to 100 ms, in a shuffled order.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) ring.Add(ms / 1000f);

        var summary = ring.Summarise();

        Assert.Equal(100, summary.Frames);
        Assert.Equal(0.050, summary.P50Seconds, 6);
        Assert.Equal(0.090, summary.P90Seconds, 6);
        Assert.Equal(0.099, summary.P99Seconds, 6);
        // 100 frames in 5.05 s.
        Assert.Equal(100 / 5.05, summary.FrameRate, 3);
    }

    [Fact]
    public void A_full_ring_keeps_only_the_latest_frames()
    {
        var ring = new FrameTimeRing(4);
        foreach (var s in new[] { 9f, 9f, 9f, 9f, 0.01f, 0.02f, 0.03f, 0.04f }) ring.Add(s);

        var summary = ring.Summarise();

        Assert.Equal(4, summary.Frames);
        Assert.Equal(0.04, summary.P99Seconds, 6);
        // Nearest rank takes the second of four values, 0.02, not the 0.025 between the middle
        // two.
        Assert.Equal(0.02, summary.P50Seconds, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    public void Times_that_are_not_finite_and_positive_are_left_out(float bad)
    {
        var ring = new FrameTimeRing(8);
        ring.Add(0.02f);
        ring.Add(bad);

        var summary = ring.Summarise();

        Assert.Equal(1, summary.Frames);
        Assert.Equal(50, summary.FrameRate, 3);
    }

    [Fact]
    public void An_empty_or_cleared_ring_reports_zeros()
    {
        var ring = new FrameTimeRing(8);
        Assert.Equal(default, ring.Summarise());
        ring.Add(0.03f);
        ring.Clear();
        Assert.Equal(default, ring.Summarise());
    }
}
