/*
 * Feeds RestartBackoff a series of run lengths and compares the wait it returns after each crash,
 * covering the doubling, the 60 s cap and the reset.
 */
using Vesk.Desktop.Hosting.Monitors;

namespace Desktop.Tests.Hosting.Monitors;

public sealed class RestartBackoffTests
{
    [Theory]
    // Seconds each run lasted before it crashed, and the waits they earn.
    [InlineData(new[] { 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0 }, new[] { 1.0, 2.0, 4.0, 8.0, 16.0, 32.0, 60.0, 60.0 })]
    [InlineData(new[] { 0.0, 0.0, 0.0, 60.0, 0.0 }, new[] { 1.0, 2.0, 4.0, 1.0, 2.0 })]
    [InlineData(new[] { 5.0, 59.9, 30.0 }, new[] { 1.0, 2.0, 4.0 })]
    [InlineData(new[] { 3600.0, 3600.0, 3600.0 }, new[] { 1.0, 1.0, 1.0 })]
    public void The_wait_doubles_with_each_crash_in_a_row_up_to_a_minute_and_a_good_run_resets_it(double[] runs, double[] waits)
    {
        var backoff = new RestartBackoff();

        // One instance takes the runs in order, because each wait depends on those before: a run
        // of 60.0 s brings the wait back to 1 s, one of 59.9 s does not.
        var got = runs.Select(r => backoff.AfterCrash(TimeSpan.FromSeconds(r)).TotalSeconds).ToArray();

        Assert.Equal(waits, got);
    }
}
