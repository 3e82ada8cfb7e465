// What the desktop session says about itself, as the run-state reads it: the screen locked or the
// screen saver active, the machine about to sleep, and the power source when a power daemon keeps
// it. Watchers on other threads write the flags; the frame loop reads them. Without a bus every
// flag stays false and the power source unknown, so the player runs as it would without them.
namespace Vesk.Desktop.RunState;

internal sealed class SystemEvents : IDisposable
{
    private const int Unknown = -1;

    private volatile bool _sessionLocked;
    private volatile bool _screenSaverActive;
    private volatile bool _sleeping;
    private int _onBattery = Unknown;
    private readonly List<IDisposable> _watches = [];

    /// <summary>A set of events that nothing feeds: no bus, or a run that does not watch.</summary>
    public static SystemEvents None => new();

    /// <summary>The session is locked or the screen saver covers it.</summary>
    public bool Locked => _sessionLocked || _screenSaverActive;

    /// <summary>The machine is about to sleep (and until it has woken again).</summary>
    public bool Sleeping => _sleeping;

    /// <summary>True or false once a power daemon has said; null while none has.</summary>
    public bool? OnBattery => Volatile.Read(ref _onBattery) switch
    {
        Unknown => null,
        0 => false,
        _ => true,
    };

    internal bool SessionLocked { set => _sessionLocked = value; }

    internal bool ScreenSaverActive { set => _screenSaverActive = value; }

    internal bool SleepComing { set => _sleeping = value; }

    internal bool Battery { set => Volatile.Write(ref _onBattery, value ? 1 : 0); }

    /// <summary>Done when the watches are in place and the first answers read (or none could be).</summary>
    public Task Started { get; internal set; } = Task.CompletedTask;

    internal void Keep(IDisposable watch)
    {
        lock (_watches) _watches.Add(watch);
    }

    public void Dispose()
    {
        IDisposable[] watches;
        lock (_watches)
        {
            watches = [.. _watches];
            _watches.Clear();
        }
        foreach (var watch in watches) watch.Dispose();
    }
}
