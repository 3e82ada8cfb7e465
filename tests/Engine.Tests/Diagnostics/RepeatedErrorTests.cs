/*
 * Checks how the world reports a component that throws in every frame: one entry at once, then
 * entries that count the repeats. Each test builds a runner with a failing and a counting
 * component, steps it by fixed frame times, and reads the runner's errors, so the intervals pass
 * in simulated time without waiting.
 */
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Diagnostics;

public sealed class RepeatedErrorTests
{
    private sealed class Broken : Component
    {
        /// <summary>
        /// Part of the exception message, so changing it between steps makes a different error from
        /// the same place.
        /// </summary>
        public string Why = "no spawner";
        protected internal override void OnFrame() => throw new InvalidOperationException(Why);
    }

    private sealed class Counting : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    private static HeadlessRunner Runner(out Broken broken, out Counting counting)
    {
        var runner = new HeadlessRunner();
        broken = runner.World.CreateObject("emitter").AddComponent<Broken>();
        counting = runner.World.CreateObject("other").AddComponent<Counting>();
        return runner;
    }

    [Fact]
    public void A_step_failing_every_frame_is_written_once_then_with_a_count_every_few_seconds_and_the_frame_goes_on()
    {
        var runner = Runner(out _, out var counting);
        // 12 s of frames at 0.1 s: the first failure, then one entry per interval with the repeats in it.
        runner.Step(120, 0.1f);
        var errors = runner.Errors;
        Assert.Equal(120, counting.Frames);
        // With an interval of 5 s, entries fall near 0, 5 and 10 s of the 12 s run.
        Assert.InRange(errors.Count, 2, 3);
        Assert.Equal("InvalidOperationException: no spawner", errors[0].Text);
        Assert.Equal("emitter", errors[0].Context);
        Assert.Matches(@"^InvalidOperationException: no spawner \(repeated \d+ times in the last 5 s\)$", errors[1].Text);
        Assert.NotNull(errors[1].Exception);
        // Every failure is accounted for: the first entry plus the counted repeats.
        int counted = 1 + errors.Skip(1).Sum(e => int.Parse(System.Text.RegularExpressions.Regex.Match(e.Text, @"repeated (\d+)").Groups[1].Value));
        // Repeats since the last entry are not written yet; at 0.1 s a frame, one interval holds
        // up to 50 of them, hence the lower bound of 70.
        Assert.InRange(counted, 120 - 50, 120);
    }

    [Fact]
    public void Repeats_of_an_error_that_falls_quiet_are_still_reported()
    {
        var runner = Runner(out var broken, out _);
        runner.Step(10, 0.1f);
        // Ten failures have happened by now: one written, nine held back. The 10 s that follow
        // bring no new failure, yet they must bring out the nine.
        broken.Enabled = false;
        runner.Step(100, 0.1f);
        var errors = runner.Errors;
        Assert.Equal(2, errors.Count);
        Assert.Contains("(repeated 9 times", errors[1].Text);
    }

    [Fact]
    public void A_different_message_from_the_same_step_is_a_new_error_written_at_once()
    {
        var runner = Runner(out var broken, out _);
        runner.Step(3, 0.1f);
        broken.Why = "no camera";
        // Only 0.4 s have passed in all, far less than an interval, so the second message cannot
        // have waited for one.
        runner.Step(1, 0.1f);
        Assert.Equal(new[] { "InvalidOperationException: no spawner", "InvalidOperationException: no camera" },
            runner.Errors.Select(e => e.Text));
    }
}
