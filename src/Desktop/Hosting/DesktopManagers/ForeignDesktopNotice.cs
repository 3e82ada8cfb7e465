// In the desktop mode: says in one line when another program's desktop window (a file manager's
// desktop, say) lies over the wallpaper, which program it is and what to do, and in one more line
// when it has gone. The same window is not told twice; another one, or the same program started
// again, is. The scan runs on a thread and connection of its own every few seconds.
// Reads: ForeignDesktopScan's findings; the command name of the window's process (/proc).
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Features;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.DesktopManagers;

internal sealed class ForeignDesktopNotice : IPlayerFeature
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(2);

    private readonly TimeSpan _interval;
    private readonly ManualResetEventSlim _stop = new();
    private ForeignDesktopScan? _scan;
    private Thread? _thread;
    private Log? _log;
    private (ForeignDesktop Window, string? Command)? _told;

    public ForeignDesktopNotice(TimeSpan? interval = null) => _interval = interval ?? DefaultInterval;

    public void Attach(PlayerContext context)
    {
        _log = context.Log;
        var handle = SdlWindowHandle.Of(context.Game.Window.Handle);
        if (handle.System != WindowSystem.X11) return;
        _scan = ForeignDesktopScan.Open(handle.Window, out var reason);
        if (_scan is null)
        {
            _log.Info($"Desktop: whether another program's desktop window hides the wallpaper is not watched: {reason}.");
            return;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "foreign desktop windows", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    private void Run()
    {
        do
        {
            if (_scan!.Lost) return;
            Tell(_scan.Look());
        }
        while (!_stop.Wait(_interval));
    }

    private void Tell(ForeignDesktop? found)
    {
        if (found == _told?.Window) return;
        if (_told is { } gone) _log!.Info(DesktopManagerAdvice.GoneLine(gone.Window, gone.Command));
        _told = null;
        if (found is not { } window) return;
        var command = CommandOf(window.Pid);
        _log!.Warning(DesktopManagerAdvice.Line(window, command));
        _told = (window, command);
    }

    /// <summary>The command name the kernel keeps for the process; null when it cannot be read.</summary>
    public static string? CommandOf(int pid)
    {
        if (pid <= 0 || !OperatingSystem.IsLinux()) return null;
        try
        {
            var name = File.ReadAllText($"/proc/{pid}/comm").TrimEnd('\n');
            return name.Length > 0 ? name : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Detach()
    {
        _stop.Set();
        if (_thread is null || _thread.Join(TimeSpan.FromSeconds(2))) _scan?.Dispose();
        _scan = null;
        _thread = null;
    }
}
