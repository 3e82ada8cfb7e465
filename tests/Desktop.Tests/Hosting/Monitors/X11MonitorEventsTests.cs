/*
 * Exercises X11MonitorEvents in both of its modes. One test opens it on the virtual display, sets
 * and deletes a monitor there and expects Wait to return true after each; it is skipped when Open
 * gives a description that says it polls. The other builds the polling mode directly and asks the
 * fixture for no display.
 */
using Desktop.Tests.Player;
using Vesk.Desktop.Hosting.X11;

namespace Desktop.Tests.Hosting.Monitors;

/// <summary>Word of the monitors' changes: from the X server's events, and, without them, a look at every interval.</summary>
public sealed class X11MonitorEventsTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public X11MonitorEventsTests(VirtualDisplay display) => _display = display;

    // Waits in short steps, as the supervisor does, until a change is told or the time is up.
    private static bool ToldWithin(X11MonitorEvents events, TimeSpan time) =>
        SpinWait.SpinUntil(() => events.Wait(TimeSpan.FromMilliseconds(100)), time);

    [SkippableFact]
    public void Setting_and_deleting_a_monitor_is_told_and_quiet_is_not()
    {
        var display = _display.Require();
        using var events = X11MonitorEvents.Open(display);
        Skip.If(events.Description.StartsWith("a new look", StringComparison.Ordinal), $"no monitor events here: {events.Description}");
        Assert.Equal("XRandR's and the root window's events", events.Description);
        // The result is ignored: this takes in a change still pending from the opening, which
        // would otherwise upset the quiet check after it.
        ToldWithin(events, TimeSpan.FromMilliseconds(300));

        Assert.False(events.Wait(TimeSpan.FromMilliseconds(300)));

        VirtualMonitors.Set(display, "EXTRA", 0, 0, 300, 200);
        Assert.True(ToldWithin(events, TimeSpan.FromSeconds(10)), "setting a monitor was not told");

        VirtualMonitors.Delete(display, "EXTRA");
        Assert.True(ToldWithin(events, TimeSpan.FromSeconds(10)), "deleting a monitor was not told");
        Assert.False(events.Lost);
    }

    [Fact]
    public void Without_events_a_change_is_told_at_once_and_then_at_every_interval()
    {
        using var events = X11MonitorEvents.Polling("the test says so", TimeSpan.FromMilliseconds(200));

        Assert.Equal("a new look every 0.2 s (the test says so)", events.Description);
        // The first look is due at once, so even a zero wait returns true. The second call falls
        // inside the 200 ms interval and returns false.
        Assert.True(events.Wait(TimeSpan.Zero));
        Assert.False(events.Wait(TimeSpan.Zero));
        Assert.True(ToldWithin(events, TimeSpan.FromSeconds(5)));
        Assert.False(events.Lost);
    }
}
