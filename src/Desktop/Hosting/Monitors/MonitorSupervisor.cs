// --desktop all: one player process per monitor, kept running by this one. A monitor that comes
// gets a player, one that goes has its player stopped, one that moves or changes size has its
// player started again at the new place. A player that crashes is started again after a wait
// that grows with each crash in a row (RestartBackoff); one that ends by itself with code 0 (it
// was closed, or ran its --frames) stays ended, and one that refuses its command line (code 2:
// its monitor went just before it started, say) waits for the next change of the monitors. An
// end signal is passed on to every player, and this process ends once they have; a second one
// ends them at once. It ends by itself when every monitor's player has ended.
// Reads: the monitor source's list and changes; the players' exits.
using Corvane.Common;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.Monitors;

internal sealed class MonitorSupervisor : IDisposable
{
    public const int SignalInterrupt = 2;
    public const int SignalTerminate = 15;

    /// <summary>How long a player has to end after its signal before it is killed.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long changes are let settle before the list is read (a change comes as several events).</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    // The longest wait between two looks at the players and the signals.
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(200);

    private readonly IMonitorSource _source;
    private readonly IMonitorPlayerLauncher _launcher;
    private readonly Func<string, string?> _packageFor;
    private readonly Log _log;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, MonitorSlot> _slots = new(StringComparer.Ordinal);
    private readonly List<(string Name, IMonitorProcess Process, DateTimeOffset KillAt)> _stopping = new();
    private readonly HashSet<string> _toldDuplicates = new(StringComparer.Ordinal);
    private int _endSignal;

    /// <param name="packageFor">What plays on a monitor, by its name; null for the default package.</param>
    public MonitorSupervisor(IMonitorSource source, IMonitorPlayerLauncher launcher, Func<string, string?> packageFor, Log log, TimeProvider? time = null)
    {
        _source = source;
        _launcher = launcher;
        _packageFor = packageFor;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The monitors that have a player now or are to get one, by name.</summary>
    public IReadOnlyDictionary<string, MonitorSlot> Slots => _slots;

    /// <summary>Every monitor's player has ended by itself, and none is being stopped.</summary>
    public bool AllEnded => _slots.Count > 0 && _stopping.Count == 0 && _slots.Values.All(s => s.End == MonitorSlot.Ending.Ended);

    /// <summary>Asks the loop to pass the signal on and end; safe from a signal handler. A second request kills the players.</summary>
    public void RequestEnd(int signal)
    {
        if (Interlocked.CompareExchange(ref _endSignal, signal, 0) != 0) Volatile.Write(ref _endSignal, -1);
    }

    /// <summary>Runs until asked to end or every player has ended; the process exit code.</summary>
    public int Run()
    {
        _log.Info($"Monitors: one player per monitor; changes are learnt from {_source.Description}.");
        if (_source.List(out var reason) is not { } first)
        {
            _log.Error($"Monitors: the monitors cannot be listed: {reason}.");
            return ExitCodes.NoDisplay;
        }
        Apply(first);
        DateTimeOffset? relistAt = null;
        while (Volatile.Read(ref _endSignal) == 0)
        {
            Update();
            if (AllEnded)
            {
                _log.Info("Monitors: every monitor's player has ended.");
                return ExitCodes.Ok;
            }
            if (_source.Wait(NextWait(relistAt))) relistAt ??= _time.GetUtcNow() + Settle;
            if (_source.Lost) return DisplayGone("the X server closed the connection");
            if (relistAt is { } due && _time.GetUtcNow() >= due)
            {
                relistAt = null;
                // The list was had before: a display that no longer gives it has gone (its players go with it).
                if (_source.List(out reason) is not { } monitors) return DisplayGone($"the monitors cannot be listed any more ({reason})");
                Apply(monitors);
            }
        }
        int signal = Volatile.Read(ref _endSignal);
        _log.Info("Monitors: asked to end; the players end too.");
        StopAll(signal > 0 ? signal : SignalTerminate);
        return ExitCodes.Ok;
    }

    private int DisplayGone(string why)
    {
        _log.Error($"Monitors: {why}; the players stop.");
        StopAll(SignalTerminate);
        return ExitCodes.NoDisplay;
    }

    private TimeSpan NextWait(DateTimeOffset? relistAt)
    {
        var now = _time.GetUtcNow();
        var wait = Tick;
        foreach (var slot in _slots.Values)
            if (slot.StartAt is { } at && at - now < wait) wait = at - now;
        if (relistAt is { } due && due - now < wait) wait = due - now;
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
    }

    /// <summary>Follows a new list of the monitors: players for new ones, none for gone ones, new ones for moved ones.</summary>
    public void Apply(IReadOnlyList<MonitorArea> monitors)
    {
        var now = _time.GetUtcNow();
        var listed = new Dictionary<string, MonitorArea>(StringComparer.Ordinal);
        foreach (var m in monitors)
        {
            if (listed.TryAdd(m.Name, m)) continue;
            // A player is started by the monitor's name, so only the first of a name can have one.
            if (_toldDuplicates.Add(m.Name)) _log.Warning($"Monitors: two monitors are named {LogText.Quote(m.Name)}; only the first gets a player.");
        }
        foreach (var name in _slots.Keys.Where(n => !listed.ContainsKey(n)).ToList())
        {
            _log.Info($"Monitors: {LogText.Quote(name)} is gone; its player stops.");
            Stop(_slots[name], now);
            _slots.Remove(name);
        }
        foreach (var area in listed.Values)
        {
            if (!_slots.TryGetValue(area.Name, out var slot))
            {
                var package = _packageFor(area.Name);
                _slots.Add(area.Name, new MonitorSlot(area, package) { StartAt = now });
                _log.Info($"Monitors: {Describe(area)} plays {(package is null ? "the default package" : LogText.Quote(package))}.");
            }
            else if (!SamePlace(slot.Area, area))
            {
                _log.Info($"Monitors: {Describe(area)} has moved or changed size; its player starts again there.");
                Stop(slot, now);
                slot.MovedTo(area, now);
            }
            else if (slot.End == MonitorSlot.Ending.Refused)
            {
                slot.End = MonitorSlot.Ending.None;
                slot.StartAt = now;
            }
        }
        Update();
    }

    /// <summary>Looks at the players: ended ones are taken note of, due ones started, stopped ones killed when late.</summary>
    public void Update()
    {
        var now = _time.GetUtcNow();
        foreach (var slot in _slots.Values)
        {
            if (slot.Process is { HasExited: true } process) Ended(slot, process, now);
            if (slot.Process is null && slot.StartAt is { } at && at <= now) Start(slot, now);
        }
        for (int i = _stopping.Count - 1; i >= 0; i--)
        {
            var (name, process, killAt) = _stopping[i];
            if (!process.HasExited && now < killAt) continue;
            if (!process.HasExited)
            {
                _log.Warning($"Monitors: the player of {LogText.Quote(name)} did not end within {StopTimeout.TotalSeconds:0} s; it is killed.");
                process.Kill();
            }
            process.Dispose();
            _stopping.RemoveAt(i);
        }
    }

    private void Start(MonitorSlot slot, DateTimeOffset now)
    {
        slot.StartAt = null;
        try
        {
            slot.Process = _launcher.Start(slot.Area, slot.Package);
            slot.StartedAt = now;
            slot.Starts++;
            _log.Info($"Monitors: the player of {LogText.Quote(slot.Area.Name)} runs as process {slot.Process.Id}.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            var wait = slot.Backoff.AfterCrash(TimeSpan.Zero);
            slot.StartAt = now + wait;
            _log.Error($"Monitors: the player of {LogText.Quote(slot.Area.Name)} cannot be started: {LogText.Reason(e)}; another try in {Seconds(wait)}.");
        }
    }

    private void Ended(MonitorSlot slot, IMonitorProcess process, DateTimeOffset now)
    {
        int code = process.ExitCode;
        process.Dispose();
        slot.Process = null;
        var name = LogText.Quote(slot.Area.Name);
        if (code == ExitCodes.Ok)
        {
            slot.End = MonitorSlot.Ending.Ended;
            _log.Info($"Monitors: the player of {name} has ended.");
        }
        else if (code == ExitCodes.Usage)
        {
            slot.End = MonitorSlot.Ending.Refused;
            _log.Warning($"Monitors: the player of {name} refused its command line (exit code 2); it starts again when the monitors change.");
        }
        else
        {
            var ran = now - slot.StartedAt;
            var wait = slot.Backoff.AfterCrash(ran);
            slot.StartAt = now + wait;
            _log.Warning($"Monitors: the player of {name} stopped ({HowEnded(code)}) after {Seconds(ran)}; it starts again in {Seconds(wait)}.");
        }
    }

    private void Stop(MonitorSlot slot, DateTimeOffset now)
    {
        slot.StartAt = null;
        if (slot.Process is not { } process) return;
        slot.Process = null;
        process.Signal(SignalTerminate);
        _stopping.Add((slot.Area.Name, process, now + StopTimeout));
    }

    // Passes the signal on and waits for the players to end, killing those that take too long or
    // all of them at a second end request.
    private void StopAll(int signal)
    {
        var now = _time.GetUtcNow();
        foreach (var slot in _slots.Values)
        {
            slot.StartAt = null;
            if (slot.Process is not { } process) continue;
            slot.Process = null;
            process.Signal(signal);
            _stopping.Add((slot.Area.Name, process, now + StopTimeout));
        }
        // Past the kill, a process that still does not report its end is given up on.
        var giveUpAt = now + StopTimeout + StopTimeout;
        while (_stopping.Count > 0 && _time.GetUtcNow() < giveUpAt)
        {
            if (Volatile.Read(ref _endSignal) == -1)
                foreach (var (_, process, _) in _stopping) process.Kill();
            Update();
            if (_stopping.Count > 0) Thread.Sleep(50);
        }
    }

    private static bool SamePlace(MonitorArea a, MonitorArea b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static string Describe(MonitorArea area) => LogText.Shown(area.ToString());

    private static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0.#} s";

    /// <summary>An exit code as a person reads it: a signal's name where the process was ended by one.</summary>
    public static string HowEnded(int code) => code switch
    {
        > 128 and < 160 => $"ended by signal {code - 128}{SignalName(code - 128)}",
        _ => $"exit code {code}",
    };

    private static string SignalName(int signal) => signal switch
    {
        6 => " (SIGABRT)",
        9 => " (SIGKILL)",
        11 => " (SIGSEGV)",
        15 => " (SIGTERM)",
        _ => "",
    };

    public void Dispose()
    {
        foreach (var slot in _slots.Values)
        {
            slot.Process?.Kill();
            slot.Process?.Dispose();
        }
        foreach (var (_, process, _) in _stopping)
        {
            process.Kill();
            process.Dispose();
        }
        _stopping.Clear();
    }
}
