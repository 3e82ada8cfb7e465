/*
 * Drives a MonitorSupervisor inside the test process, with hand-moved time and fake processes, so
 * no test really waits. Most tests hand it a monitor list with Apply, end a fake process and then
 * call After to move the clock and let the supervisor look again. The others call Run, which loops
 * by itself; there FakeMonitorSource.OnWait plays the outside world and changes the monitors, the
 * clock or the processes at each wait. Results are read from the launcher's list of started
 * processes, the signals each received and the log. xUnit builds a new instance for each test, so
 * none of this state carries over.
 */
using Corvane.Engine.Diagnostics;
using Vesk.Desktop;
using Vesk.Desktop.Hosting.Monitors;
using Vesk.Desktop.Hosting.X11;

namespace Desktop.Tests.Hosting.Monitors;

/// <summary>
/// The supervisor's decisions with stand-in monitors, processes and clock: which players run
/// where, what a crash, a clean end, a refusal, a change of the monitors and an end signal lead to.
/// </summary>
public sealed class MonitorSupervisorTests : IDisposable
{
    private static readonly MonitorArea Left = new("L", true, 0, 0, 800, 600);
    /// <summary>
    /// Starts at X 800, where Left's 800 pixels end, so the two stand side by side; only Left is
    /// primary.
    /// </summary>
    private static readonly MonitorArea Right = new("R", false, 800, 0, 640, 480);

    private readonly HandClock _clock = new();
    private readonly FakeLauncher _launcher = new();
    private readonly FakeMonitorSource _source = new();
    private readonly MemoryLogSink _lines = new();
    private readonly MonitorSupervisor _supervisor;

    public MonitorSupervisorTests()
    {
        var log = new Log();
        log.AddSink(_lines);
        // Only L has a package; the null for other names is what makes R play the default package.
        _supervisor = new MonitorSupervisor(_source, _launcher, name => name == "L" ? "/pkg/left" : null, log, _clock);
    }

    public void Dispose() => _supervisor.Dispose();

    /// <summary>
    /// Built anew at each read, so it holds the lines logged up to that moment.
    /// </summary>
    private string Log => string.Join('\n', _lines.Entries.Select(e => e.ToString()));

    /// <summary>
    /// The clock moves before Update, which therefore sees the new time. After(0) lets the
    /// supervisor notice an exit without any time passing.
    /// </summary>
    private void After(double seconds)
    {
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        _supervisor.Update();
    }

    [Fact]
    public void Each_monitor_gets_a_player_with_its_package_and_the_players_follow_the_list()
    {
        _supervisor.Apply([Left]);
        var left = _launcher.Running("L");
        Assert.Equal((Left, "/pkg/left"), (left.Monitor, left.Package));

        _supervisor.Apply([Left, Right]);
        var right = _launcher.Running("R");
        Assert.Equal((Right, (string?)null), (right.Monitor, right.Package));
        // Adding R must leave L's player alone: no signal, no restart.
        Assert.Empty(left.Signals);

        _supervisor.Apply([Right]);
        Assert.Equal([MonitorSupervisor.SignalTerminate], left.Signals);
        Assert.Empty(right.Signals);
        Assert.Equal(["R"], _supervisor.Slots.Keys);
        Assert.Contains("Monitors: \"L\" is gone; its player stops.", Log);
        Assert.Contains("Monitors: R 640x480+800+0 plays the default package.", Log);
    }

    [Fact]
    public void A_monitor_that_moves_or_changes_size_gets_a_new_player_at_once_and_its_primary_flag_alone_changes_nothing()
    {
        _supervisor.Apply([Left]);
        var first = _launcher.Running("L");

        // Primary differs, so the two records are not equal, yet the same process object must
        // still be running.
        _supervisor.Apply([Left with { Primary = false }]);
        Assert.Same(first, _launcher.Running("L"));

        var larger = Left with { Width = 1024, Height = 768 };
        _supervisor.Apply([larger]);

        Assert.Equal([MonitorSupervisor.SignalTerminate], first.Signals);
        // No After call comes between, so the new player did not have to wait as it would after a
        // crash; Running also proves the old one has ended.
        Assert.Equal(larger, _launcher.Running("L").Monitor);
        Assert.Contains("has moved or changed size", Log);
    }

    [Fact]
    public void A_crashed_player_starts_again_after_a_wait_that_doubles_with_each_crash_in_a_row()
    {
        _supervisor.Apply([Left]);
        _launcher.Running("L").Exit(137);
        // Exit only sets fields on the fake; the supervisor learns of it in this Update, and the
        // wait of 1 s counts from here.
        After(0);
        // 137 is 128 + 9, which the log turns back into signal 9.
        Assert.Contains("Monitors: the player of \"L\" stopped (ended by signal 9 (SIGKILL)) after 0 s; it starts again in 1 s.", Log);

        After(0.9);
        Assert.Single(_launcher.Started);
        After(0.1);
        Assert.Equal(2, _launcher.Started.Count);

        _launcher.Running("L").Exit(1);
        After(0);
        // The second crash in a row earns 2 s: nothing at 1.9 s, a start at 2.0 s.
        After(1.9);
        Assert.Equal(2, _launcher.Started.Count);
        After(0.1);
        Assert.Equal(3, _launcher.Started.Count);

        // A minute of good running, and the next crash waits a second again.
        After(61);
        _launcher.Running("L").Exit(134);
        After(0);
        // One second is enough only because the 61 s run reset the count; as a third crash in a
        // row this would wait 4 s.
        After(1);
        Assert.Equal(4, _launcher.Started.Count);
    }

    [Fact]
    public void A_player_that_ends_by_itself_stays_ended_and_when_all_have_the_supervisor_is_done()
    {
        _supervisor.Apply([Left, Right]);
        _launcher.Running("L").Exit(ExitCodes.Ok);
        // Longer than the longest restart wait of 60 s, so a restart still pending would have
        // shown by now.
        After(120);

        Assert.Equal(2, _launcher.Started.Count);
        Assert.False(_supervisor.AllEnded);

        _launcher.Running("R").Exit(ExitCodes.Ok);
        After(0);
        Assert.True(_supervisor.AllEnded);
    }

    [Fact]
    public void A_player_that_refuses_its_command_line_waits_for_the_next_change_of_the_monitors()
    {
        _supervisor.Apply([Left]);
        _launcher.Running("L").Exit(ExitCodes.Usage);
        // Time alone, however long, brings no new try after this exit code.
        After(300);
        Assert.Single(_launcher.Started);
        Assert.Contains("refused its command line (exit code 2); it starts again when the monitors change", Log);

        // L itself is unchanged; that the list differs is enough to start its player again.
        _supervisor.Apply([Left, Right]);

        Assert.Equal(Left, _launcher.Running("L").Monitor);
    }

    [Fact]
    public void A_player_that_cannot_be_started_is_tried_again_with_the_same_waits()
    {
        _launcher.Fails = true;
        _supervisor.Apply([Left]);
        Assert.Contains("Monitors: the player of \"L\" cannot be started: No such file or directory; another try in 1 s.", Log);

        _launcher.Fails = false;
        After(0.5);
        // The fake launcher throws before it records anything, so Started holds successful starts
        // only.
        Assert.Empty(_launcher.Started);
        After(0.5);
        Assert.Single(_launcher.Started);
    }

    [Fact]
    public void A_stopped_player_that_does_not_end_is_killed_after_the_stop_timeout()
    {
        // Must be set before Apply, because the launcher hands it to a process as it starts it.
        _launcher.NewOnesIgnoreSignals = true;
        _supervisor.Apply([Left]);
        var stubborn = _launcher.Running("L");

        _supervisor.Apply([]);
        // Stops at 9 s of the 10 s timeout; the next second reaches it exactly.
        After(MonitorSupervisor.StopTimeout.TotalSeconds - 1);
        Assert.False(stubborn.Killed);
        After(1);

        Assert.True(stubborn.Killed);
        Assert.Contains("did not end within 10 s; it is killed", Log);
    }

    [Fact]
    public void Two_monitors_of_one_name_get_one_player_and_one_warning()
    {
        // The first monitor of a name wins, and the same list applied again must not repeat the
        // warning.
        _supervisor.Apply([Left, Left with { X = 2000 }]);
        _supervisor.Apply([Left, Left with { X = 2000 }]);

        Assert.Equal(Left, _launcher.Running("L").Monitor);
        Assert.Single(_lines.Entries, e => e.Text.Contains("two monitors are named \"L\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MonitorSupervisor.SignalInterrupt)]
    [InlineData(MonitorSupervisor.SignalTerminate)]
    public void An_end_signal_is_passed_on_to_every_player_and_the_supervisor_ends_with_them(int signal)
    {
        _source.Monitors = [Left, Right];
        // The end is asked for before Run begins, yet both players are started and then receive
        // that very signal, once each.
        _supervisor.RequestEnd(signal);

        Assert.Equal(ExitCodes.Ok, _supervisor.Run());

        Assert.Equal(2, _launcher.Started.Count);
        Assert.All(_launcher.Started, p => Assert.Equal([signal], p.Signals));
        Assert.All(_launcher.Started, p => Assert.True(p.HasExited));
    }

    [Fact]
    public void When_the_display_goes_the_players_are_stopped_and_the_supervisor_ends_with_no_display()
    {
        _source.Monitors = [Left, Right];
        // Runs at the first wait, when the players have already started. It returns false, so the
        // loss must be noticed through Lost and not as a change of the monitors.
        _source.OnWait = () =>
        {
            _source.Lost = true;
            return false;
        };

        Assert.Equal(ExitCodes.NoDisplay, _supervisor.Run());

        Assert.All(_launcher.Started, p => Assert.Equal([MonitorSupervisor.SignalTerminate], p.Signals));
        Assert.Contains("Monitors: the X server closed the connection; the players stop.", Log);
    }

    [Fact]
    public void A_list_that_can_no_longer_be_had_is_a_display_that_has_gone()
    {
        _source.Monitors = [Left];
        _source.OnWait = () =>
        {
            _source.Monitors = null;
            _clock.Advance(TimeSpan.FromSeconds(1));
            // Reports a change, so the supervisor asks for the list again and this time gets null.
            return true;
        };

        Assert.Equal(ExitCodes.NoDisplay, _supervisor.Run());

        Assert.Equal([MonitorSupervisor.SignalTerminate], Assert.Single(_launcher.Started).Signals);
        Assert.Contains("Monitors: the monitors cannot be listed any more (the test says so); the players stop.", Log);
    }

    [Fact]
    public void A_change_of_the_monitors_while_running_is_followed()
    {
        _source.Monitors = [Left];
        _source.OnWait = () =>
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            // The first wait adds R; a later one, once both players have started, ends them
            // cleanly, which lets Run return.
            if (_source.Monitors is [_]) _source.Monitors = [Left, Right];
            else if (_launcher.Started.Count == 2) _launcher.Started.ForEach(p => p.Exit(ExitCodes.Ok));
            return true;
        };

        Assert.Equal(ExitCodes.Ok, _supervisor.Run());

        Assert.Equal(["L", "R"], _launcher.Started.Select(p => p.Monitor.Name));
        Assert.Contains("Monitors: every monitor's player has ended.", Log);
    }

    [Fact]
    public void Without_a_monitor_list_the_supervisor_ends_with_no_display()
    {
        // The list is missing from the start, so no player is started and the message differs from
        // that of a list lost later.
        _source.Monitors = null;

        Assert.Equal(ExitCodes.NoDisplay, _supervisor.Run());
        Assert.Contains("Monitors: the monitors cannot be listed: the test says so.", Log);
        Assert.Empty(_launcher.Started);
    }
}
