namespace Desktop.Tests.Player;

using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// The X display the player's window tests use: always a virtual one started here with Xvfb, on
/// a desktop as in CI. The desktop's own display (DISPLAY) is never used: there, tests running in
/// parallel take each other's windows and the user's clicks and focus get in the way. Without
/// Xvfb the window tests are skipped.
/// </summary>
/// <remarks>
/// Xvfb picks a free display number itself and reports it once it accepts connections
/// (-displayfd), so parallel test runs never race for a number and stale lock files of killed
/// servers do not matter. It runs under a small shell that also stops it when the test process
/// goes away without cleaning up, so a crashed run leaves no server behind.
/// </remarks>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private const string Keeper =
        """
        Xvfb -displayfd 3 -screen 0 1024x768x24 -nolisten tcp -noreset 3>&1 >/dev/null 2>&1 &
        server=$!
        trap 'kill $server 2>/dev/null; wait $server; exit 0' TERM INT
        while kill -0 $server 2>/dev/null && kill -0 $PPID 2>/dev/null; do sleep 1; done
        kill $server 2>/dev/null
        wait $server
        """;

    private Process? _keeper;

    public VirtualDisplay()
    {
        if (SystemPrograms.Find("Xvfb") is null || SystemPrograms.Find("sh") is not { } shell)
        {
            SkipReason = "Xvfb is not installed: the window tests open their windows on a virtual display of their own, never on the desktop's.";
            return;
        }
        StartError = Start(shell);
    }

    /// <summary>The display to hand the player, e.g. ":3".</summary>
    public string? Name { get; private set; }

    /// <summary>Why the window tests cannot run here; null when they can.</summary>
    public string? SkipReason { get; }

    /// <summary>Set when Xvfb exists but failed: that is a fault to report, not a reason to skip.</summary>
    public string? StartError { get; }

    /// <summary>Skips the calling test when no display can be had, fails it when Xvfb broke.</summary>
    public string Require()
    {
        Skip.If(SkipReason is not null, SkipReason);
        Assert.True(StartError is null, StartError);
        return Name!;
    }

    private string? Start(string shell)
    {
        var info = new ProcessStartInfo(shell)
        {
            ArgumentList = { "-c", Keeper },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _keeper = Process.Start(info)!;
        _keeper.ErrorDataReceived += (_, _) => { };
        _keeper.BeginErrorReadLine();
        var line = _keeper.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            return $"Xvfb is installed but did not report a display within {StartTimeout.TotalSeconds} s.";
        }
        Name = $":{number}";
        return null;
    }

    private void Stop()
    {
        if (_keeper is null) return;
        try
        {
            // A polite stop lets the server remove its lock file and socket.
            if (!_keeper.HasExited && SendSignal(_keeper.Id, Terminate) != 0) _keeper.Kill(entireProcessTree: true);
            if (!_keeper.WaitForExit(5000)) _keeper.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _keeper.Dispose();
        _keeper = null;
    }

    public void Dispose() => Stop();

    private const int Terminate = 15;

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
}
