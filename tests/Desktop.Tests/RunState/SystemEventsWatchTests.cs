/*
 * Sends real D-Bus signals over a private daemon and checks what SystemEventsWatch makes of them,
 * both in its own properties and, through ListenTo, in a RunStateMonitor's status. Each test with
 * a bus starts the daemon, then the services, then the watch, and awaits Started before it sends
 * anything. Signals arrive at some later time, so results are polled with WaitFor. The last test
 * gives addresses that lead to no bus and looks at the log instead.
 */
using Corvane.Engine.Diagnostics;
using Tmds.DBus.Protocol;
using Vesk.Desktop.RunState;
using Vesk.Desktop.RunState.SystemBus;

namespace Desktop.Tests.RunState;

/// <summary>
/// The session's events on a private bus with stand-in services: lock, screen saver, sleep and
/// power become run-state reasons, signals from a program that does not own the service's name are
/// not believed, and no bus at all is one info line and a player that runs as before.
/// </summary>
public sealed class SystemEventsWatchTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();

    public SystemEventsWatchTests() => _log.AddSink(_entries);

    /// <summary>
    /// Looks at the condition every 20 ms and fails once Patience has passed. The text comes from a
    /// delegate called anew on each failed look, so the message shows the state at the time of
    /// giving up.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, Func<string> what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what()}");
            await Task.Delay(20);
        }
    }

    [SkippableFact]
    public async Task Lock_screen_saver_sleep_and_power_pause_or_slow_the_player_and_say_why()
    {
        // Declared first and so disposed last: the daemon outlives the services that are connected
        // to it.
        using var bus = PrivateBus.Start();
        using var services = await FakeSessionServices.StartAsync(bus.Address);
        var events = SystemEventsWatch.Start(_log, new BusAddresses(bus.Address, bus.Address));
        using var monitor = new RunStateMonitor(_log, power: null);
        monitor.ListenTo(events);
        // The bus does not keep signals for later listeners, so one sent before the watch has
        // subscribed would be lost and its step would time out.
        await events.Started.WaitAsync(Patience);
        Assert.Equal(RunStatus.Running, monitor.Update(false));

        // Every reason is switched on and then off before the next, so each expected status holds
        // one reason alone. The screen saver and the session lock arrive by different signals but
        // both give Locked.
        var steps = new (Action Send, RunStatus Expected, string Name)[]
        {
            (() => services.Signal("/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "ActiveChanged", true), RunStatus.From(RunReasons.Locked), "screen saver on"),
            (() => services.Signal("/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "ActiveChanged", false), RunStatus.Running, "screen saver off"),
            (() => services.Signal("/org/freedesktop/login1", "org.freedesktop.login1.Manager", "PrepareForSleep", true), RunStatus.From(RunReasons.Sleeping), "going to sleep"),
            (() => services.Signal("/org/freedesktop/login1", "org.freedesktop.login1.Manager", "PrepareForSleep", false), RunStatus.Running, "woken"),
            (() => services.PowerChanged(true), RunStatus.From(RunReasons.Battery), "on battery"),
            (() => services.PowerChanged(false), RunStatus.Running, "on mains"),
            (() => services.Signal(FakeSessionServices.SessionPath, "org.freedesktop.login1.Session", "Lock"), RunStatus.From(RunReasons.Locked), "session locked"),
            (() => services.Signal(FakeSessionServices.SessionPath, "org.freedesktop.login1.Session", "Unlock"), RunStatus.Running, "session unlocked"),
        };
        foreach (var (send, expected, name) in steps)
        {
            send();
            // The condition itself calls Update, as the monitor works out its status there;
            // waiting without it would never see the change.
            await WaitFor(() => monitor.Update(false) == expected, () => $"{name} ({string.Join(" / ", _entries.Entries.Select(e => e.Text))}; locked={events.Locked} sleeping={events.Sleeping} battery={events.OnBattery})");
        }
        Assert.Contains(_entries.Entries, e => e.Text == "Run state: paused (locked)");
        Assert.Contains(_entries.Entries, e => e.Text == "Run state: paused (sleeping)");
        Assert.Contains(_entries.Entries, e => e.Text.StartsWith("System events: watching lock and sleep (login manager), power (power daemon), the screen saver", StringComparison.Ordinal));
        Assert.Contains("\"locked\"", RunStateReport.Json(RunStatus.From(RunReasons.Locked), 30, default));
    }

    [SkippableFact]
    public async Task A_signal_from_a_program_that_does_not_own_the_service_is_not_believed()
    {
        using var bus = PrivateBus.Start();
        using var services = await FakeSessionServices.StartAsync(bus.Address);
        using var events = SystemEventsWatch.Start(_log, new BusAddresses(bus.Address, bus.Address));
        await events.Started.WaitAsync(Patience);
        // A second connection has a bus name of its own, so its signals carry the same path,
        // interface and member as the real ones but another sender.
        using var stranger = new DBusConnection(bus.Address);
        await stranger.ConnectAsync();

        FakeSessionServices.Send(stranger, "/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "ActiveChanged", true);
        FakeSessionServices.Send(stranger, "/org/freedesktop/login1", "org.freedesktop.login1.Manager", "PrepareForSleep", true);
        FakeSessionServices.Send(stranger, FakeSessionServices.SessionPath, "org.freedesktop.login1.Session", "Lock", null);
        // The real owner's signal, sent after the spoofs, arrives after them: once it is seen, the spoofs were passed over.
        services.Signal("/org/freedesktop/login1", "org.freedesktop.login1.Manager", "PrepareForSleep", false);
        services.Signal("/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "ActiveChanged", false);
        services.PowerChanged(true);
        // Power is the signal to wait for because it changes something visible; the two sent
        // before it only say false, which Locked and Sleeping should be already.
        await WaitFor(() => events.OnBattery == true, () => "the owner's power signal");

        Assert.False(events.Locked);
        Assert.False(events.Sleeping);
    }

    [Fact]
    public async Task Without_a_bus_the_player_runs_on_and_says_so_once()
    {
        using var folder = new Desktop.Tests.Preferences.TemporaryFolder();
        // The folder is new and holds no socket, so connecting here fails, while the other address
        // is null. Both cases have to end as a missing bus in the log line.
        var nowhere = $"unix:path={Path.Combine(folder.Path, "no-bus")}";
        var events = SystemEventsWatch.Start(_log, new BusAddresses(nowhere, null));
        using var monitor = new RunStateMonitor(_log, power: null);
        monitor.ListenTo(events);
        // Started must complete even though nothing could be connected; otherwise WaitAsync throws
        // a TimeoutException.
        await events.Started.WaitAsync(Patience);

        Assert.Equal(RunStatus.Running, monitor.Update(false));
        // All entries with this opening are gathered, whatever their level, so a second message or
        // a warning beside the info line would fail the test.
        var lines = _entries.Entries.Where(e => e.Text.StartsWith("System events", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal("System events: nothing is watched; not lock, sleep and power (no system bus), the screen saver (no session bus).", line.Text);
    }
}
