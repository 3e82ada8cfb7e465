using Vesk.Desktop.RunState;

namespace Desktop.Tests.RunState;

public sealed class RunStatusTests
{
    [Theory]
    [InlineData(RunReasons.None, RunStateKind.Running, "running")]
    [InlineData(RunReasons.Battery, RunStateKind.Slowed, "slowed (battery)")]
    [InlineData(RunReasons.Hidden, RunStateKind.Paused, "paused (hidden)")]
    [InlineData(RunReasons.Covered, RunStateKind.Paused, "paused (covered)")]
    [InlineData(RunReasons.User, RunStateKind.Paused, "paused (user)")]
    // A pause wins over the slowing, and every reason still shows.
    [InlineData(RunReasons.Battery | RunReasons.User | RunReasons.Covered, RunStateKind.Paused, "paused (covered, user, battery)")]
    [InlineData(RunReasons.Hidden | RunReasons.Covered, RunStateKind.Paused, "paused (hidden, covered)")]
    public void The_reasons_give_the_state_and_its_line(RunReasons reasons, RunStateKind state, string line)
    {
        var status = RunStatus.From(reasons);

        Assert.Equal(state, status.State);
        Assert.Equal(line, status.ToString());
    }

    [Theory]
    [InlineData(30, 10)]
    [InlineData(60, 20)]
    [InlineData(90, 30)]
    // A third would be under 10 a second: 10 it is.
    [InlineData(20, 10)]
    // Already at or under 10 a second: the rate stays as it is.
    [InlineData(10, 10)]
    [InlineData(5, 5)]
    public void On_battery_the_rate_drops_to_a_third_but_not_under_ten(int rate, int slowed)
    {
        var interval = RunStateMonitor.SlowedInterval(TimeSpan.FromSeconds(1.0 / rate));

        Assert.Equal(slowed, 1.0 / interval.TotalSeconds, 3);
    }
}
