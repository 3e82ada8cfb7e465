// The player's run-state, worked out once a frame from its reasons: the window hidden or
// minimised (SDL's flags, and the X server's map state), covered by other windows (the X server's
// stacking order), paused by the user (P), the session locked or the machine going to sleep (the
// session's message buses), on battery power (the power daemon where there is one, else the
// power-supply folder). It logs each
// change in one line, slows the frame rate on battery, keeps the recent frame times, and answers the
// control channel's state query from any thread.
// Reads: the window flags given each frame, X11Visibility, SystemEvents, PowerWatch, the P key.
using System.Diagnostics;
using Corvane.Engine.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.RunState;

internal sealed class RunStateMonitor : IDisposable
{
    /// <summary>The slowest the player runs on battery: slower looks broken rather than calm.</summary>
    public const double MinSlowedFrameRate = 10;

    /// <summary>On battery the frame rate drops to this share of the target.</summary>
    public const double SlowedShare = 1.0 / 3.0;

    private readonly Log _log;
    private SystemEvents _system = SystemEvents.None;
    private PowerWatch? _power;
    private readonly Stopwatch _sinceFrame = new();
    private X11Visibility? _visibility;
    // Set by the P key on the frame loop and by the control channel's threads.
    private volatile bool _userPaused;
    private bool _known;
    private bool _shownOnce;
    private int _status; // RunStatus packed for readers on other threads: state << 8 | reasons
    private double _frameRate;

    /// <param name="power">Where battery power is learnt while no power daemon says; null for nowhere.</param>
    public RunStateMonitor(Log log, PowerWatch? power)
    {
        _log = log;
        _power = power;
    }

    /// <summary>The recent frame times, kept while the player runs.</summary>
    public FrameTimeRing FrameTimes { get; } = new();

    /// <summary>The state as last worked out; safe to read from any thread.</summary>
    public RunStatus Current
    {
        get
        {
            int packed = Volatile.Read(ref _status);
            return new RunStatus((RunStateKind)(packed >> 8), (RunReasons)(packed & 0xFF));
        }
    }

    /// <summary>Whether a frame has found the window shown yet: until then the player is starting up.</summary>
    public bool ShownYet => _shownOnce;

    /// <summary>The frame rate the loop aims at now (after slowing); safe to read from any thread.</summary>
    public double TargetFrameRate => Volatile.Read(ref _frameRate);

    /// <summary>Starts asking the X server whether the window is covered; on other windowing systems only SDL's flags count.</summary>
    public void WatchWindow(IntPtr sdlWindow)
    {
        var handle = SdlWindowHandle.Of(sdlWindow);
        if (handle.System != WindowSystem.X11) return;
        _visibility = X11Visibility.Watch(handle.Window, X11Visibility.DefaultInterval, out var reason);
        if (_visibility is null) _log.Info($"Run state: whether other windows cover the player is not watched: {reason}.");
    }

    /// <summary>Takes the session's events (lock, sleep, power) into account from now on, and owns them.</summary>
    public void ListenTo(SystemEvents events)
    {
        _system.Dispose();
        _system = events;
    }

    /// <summary>Works out this frame's state from the window's flags and the watches, logging a change.</summary>
    public RunStatus Update(bool windowHiddenOrMinimised)
    {
        var reasons = RunReasons.None;
        if (windowHiddenOrMinimised || _visibility?.Unviewable == true) reasons |= RunReasons.Hidden;
        // The framework shows the window before the server's last answer could know it: ask again at
        // once, or the player would sit paused (and miss the first keys) until the next look.
        if (!windowHiddenOrMinimised && _visibility?.Unviewable == true) _visibility.LookSoon();
        if (_visibility?.Covered == true) reasons |= RunReasons.Covered;
        if (_userPaused) reasons |= RunReasons.User;
        if (_system.Locked) reasons |= RunReasons.Locked;
        if (_system.Sleeping) reasons |= RunReasons.Sleeping;
        if (OnBattery()) reasons |= RunReasons.Battery;
        var status = RunStatus.From(reasons);
        // A window is hidden until the framework shows it for the first time: that is no change to tell.
        _shownOnce |= (reasons & RunReasons.Hidden) == 0;
        var previous = Current;
        if (_shownOnce && (!_known || status != previous))
        {
            // A run that starts as it should says nothing; every change after that is one line.
            if (_known || status != RunStatus.Running) _log.Info($"Run state: {status}");
            if (_known && status.State != previous.State)
            {
                // Times of another state say nothing about this one.
                FrameTimes.Clear();
                _sinceFrame.Reset();
            }
            _known = true;
            Volatile.Write(ref _status, (int)status.State << 8 | (int)status.Reasons);
        }
        if (status.IsPaused)
        {
            // The first frame after the pause would count the whole pause as its time.
            _sinceFrame.Reset();
        }
        return status;
    }

    private bool OnBattery()
    {
        if (_system.OnBattery is not { } told) return _power?.OnBattery == true;
        // The power daemon's events replace the poll from its first answer on.
        _power?.StopPolling();
        _power = null;
        return told;
    }

    /// <summary>The user's pause key (P), unless a feature holds the keyboard; works while paused too.</summary>
    public void TakeKeys(PlayerInput input)
    {
        if (input.KeyboardClaimed || !input.WasKeyPressed(Keys.P)) return;
        _userPaused = !_userPaused;
    }

    /// <summary>Pauses or resumes as the user asks; safe from any thread, taken at the next frame.</summary>
    public bool UserPaused
    {
        get => _userPaused;
        set => _userPaused = value;
    }

    /// <summary>The time between frames for the current state, given the normal one.</summary>
    public TimeSpan Interval(TimeSpan normal)
    {
        var interval = Current.State == RunStateKind.Slowed ? SlowedInterval(normal) : normal;
        Volatile.Write(ref _frameRate, interval > TimeSpan.Zero ? 1.0 / interval.TotalSeconds : 0);
        return interval;
    }

    /// <summary>A third of the rate, but not under <see cref="MinSlowedFrameRate"/> (nor over the normal rate).</summary>
    public static TimeSpan SlowedInterval(TimeSpan normal)
    {
        if (normal <= TimeSpan.Zero) return TimeSpan.FromSeconds(1.0 / MinSlowedFrameRate);
        double rate = 1.0 / normal.TotalSeconds;
        double slowed = Math.Max(MinSlowedFrameRate, rate * SlowedShare);
        return slowed >= rate ? normal : TimeSpan.FromSeconds(1.0 / slowed);
    }

    /// <summary>A frame begins: the time since the last one is kept.</summary>
    public void FrameStarted()
    {
        if (_sinceFrame.IsRunning) FrameTimes.Add((float)_sinceFrame.Elapsed.TotalSeconds);
        _sinceFrame.Restart();
    }

    /// <summary>The answer to the state query: one line of JSON.</summary>
    public string Describe(PlayerFacts? facts = null) => RunStateReport.Json(Current, TargetFrameRate, FrameTimes.Summarise(), facts);

    public void Dispose()
    {
        _visibility?.Dispose();
        _power?.Dispose();
        _system.Dispose();
    }
}
