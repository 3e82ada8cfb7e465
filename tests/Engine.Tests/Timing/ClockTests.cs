/*
 * Checks how the clock turns a measured frame length into the frame time that components see,
 * including negative, NaN and infinite input, by stepping a headless runner with a component that
 * records the value.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Timing;

namespace Engine.Tests.Timing;

public sealed class ClockTests
{
    public sealed class TimeReader : Component
    {
        /// <summary>
        /// Starts at -1, which is never an expected result, so a skipped OnFrame cannot pass.
        /// </summary>
        public float Seen = -1;

        protected internal override void OnFrame() => Seen = World.Clock.FrameTime;
    }

    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(3600f, 1f / 3f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f / 3f)]
    public void Frame_time_is_the_measured_time_capped_at_a_third_of_a_second(float measured, float expected)
    {
        var runner = new HeadlessRunner();
        var reader = runner.World.CreateObject("R").AddComponent<TimeReader>();
        // An ordinary first frame gives the total a known start: a measured 0.5 then adds a third,
        // making about 0.433.
        runner.Step(1, 0.1f);
        runner.Step(1, measured);

        Assert.Equal(expected, reader.Seen, 6);
        Assert.Equal(expected, runner.World.Clock.FrameTime, 6);
        Assert.Equal(0.1 + expected, runner.World.Clock.SinceStart, 5);
        Assert.Equal(2, runner.World.Clock.FrameCount);
        Assert.Equal(1f / 3f, Clock.MaxFrameTime);
    }
}
