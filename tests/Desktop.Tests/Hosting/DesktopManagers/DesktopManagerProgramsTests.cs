using System.Diagnostics;
using System.Runtime.Versioning;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.RunState;

namespace Desktop.Tests.Hosting.DesktopManagers;

/// <summary>
/// The desktop mode under openbox with a real desktop manager drawing the desktop, started first
/// as a session starts it: the wallpaper lowers itself under the manager's desktop window, says so
/// in one line with the setting to use, and plays once that setting has taken the window away.
/// pcmanfm (LXDE) and xfdesktop (Xfce, on a message bus of the test's own).
/// </summary>
[UnsupportedOSPlatform("windows")]
[Collection("Desktop managers")]
public sealed class DesktopManagerProgramsTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();
    private readonly List<string> _output = new();
    private string? _bus;

    public DesktopManagerProgramsTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private static void Require(params string[] programs)
    {
        foreach (var program in programs)
            Skip.If(SystemPrograms.Find(program) is null, $"{program} is not installed; the desktop managers are tried under openbox (Debian: openbox, pcmanfm, xfdesktop4, xfconf, xdotool).");
    }

    // A program with a home of its own, so it neither reads nor writes the user's settings, and
    // the test's bus (or none), so it never talks to the session's.
    private Process Start(string display, string program, params string[] args)
    {
        var info = new ProcessStartInfo(SystemPrograms.Find(program)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = _folder.Path;
        info.Environment["XDG_CONFIG_HOME"] = _folder.Combine(".config");
        // No accessibility bus: it would be started beside the test's bus and outlive it.
        info.Environment["NO_AT_BRIDGE"] = "1";
        if (_bus is null) info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        else info.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Keep(program, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(program, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Run(string display, string program, params string[] args)
    {
        using var process = Start(display, program, args);
        Assert.True(process.WaitForExit(20_000), $"{program} {string.Join(' ', args)} did not return\n{Output}");
    }

    private void Keep(string program, string? line)
    {
        if (line is null) return;
        lock (_output) _output.Add($"{program}: {line}");
    }

    private string Output
    {
        get
        {
            lock (_output) return string.Join('\n', _output);
        }
    }

    private static void End(Process? process)
    {
        if (process is null) return;
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    // openbox, then the manager's desktop window, then the wallpaper over the same monitor; the
    // steps with the running player; then the player's clean end, and everything started ended.
    private void InSession(string manager, string windowClass, string[] args, Action<string, RunningPlayer> steps)
    {
        var display = _display.Require();
        var started = new List<Process>();
        try
        {
            started.Add(Start(display, "openbox"));
            Assert.True(SpinWait.SpinUntil(() => X11Tool.Run(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), Patience), "openbox did not start\n" + Output);
            var process = Start(display, manager, args);
            started.Add(process);
            Assert.True(SpinWait.SpinUntil(() => WindowOf(display, windowClass), Patience), $"{manager}'s desktop window did not appear ({manager} {(process.HasExited ? $"ended with {process.ExitCode}" : "runs")})\n{Output}");
            using var config = new TemporaryFolder();
            using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, [StillPackage.Write(_folder), "--desktop"]));
            Assert.True(player.WaitForLog("Desktop background of the monitor", Patience), player.LogSoFar);

            steps(display, player);

            player.Signal("TERM");
            Assert.Equal(0, player.WaitForExit().ExitCode);
        }
        finally
        {
            started.Reverse();
            started.ForEach(End);
        }
    }

    [SkippableFact]
    public void Pcmanfms_desktop_over_the_wallpaper_is_named_with_its_setting_and_the_wallpaper_plays_once_it_is_off()
    {
        Require("openbox", "pcmanfm", "xdotool");
        InSession("pcmanfm", "pcmanfm", ["--desktop"], (display, player) =>
        {
            Assert.True(player.WaitForLog("warning: Desktop: pcmanfm's desktop window (WM_CLASS \"pcmanfm\", \"Pcmanfm\"; process ", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("to show the wallpaper, run `pcmanfm --desktop-off` and start it without --desktop", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("Run state: paused (covered)", Patience), player.LogSoFar);

            Run(display, "pcmanfm", "--desktop-off");
            Assert.True(player.WaitForLog("Desktop: pcmanfm's desktop window no longer lies over the wallpaper.", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("Run state: running", Patience), player.LogSoFar);
        });
    }

    [SkippableFact]
    public void Xfdesktop_stays_over_the_wallpaper_without_its_icons_and_goes_when_it_quits()
    {
        Require("openbox", "xfdesktop", "xfconf-query", "xdotool");
        using var bus = PrivateBus.Start();
        _bus = bus.Address;
        InSession("xfdesktop", "xfdesktop", [], (display, player) =>
        {
            Assert.True(player.WaitForLog("warning: Desktop: xfdesktop's desktop window (WM_CLASS \"xfdesktop\", \"Xfdesktop\"; process ", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("to show the wallpaper, quit it (`xfdesktop --quit`)", Patience), player.LogSoFar);

            // Without its icons xfdesktop still draws its own background over the wallpaper.
            Run(display, "xfconf-query", "-c", "xfce4-desktop", "-p", "/desktop-icons/style", "-n", "-t", "int", "-s", "0");
            Thread.Sleep(5000);
            Assert.DoesNotContain("no longer lies over the wallpaper", player.LogSoFar);

            Run(display, "xfdesktop", "--quit");
            Assert.True(player.WaitForLog("Desktop: xfdesktop's desktop window no longer lies over the wallpaper.", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("Run state: running", Patience), player.LogSoFar);
        });
    }

    private static bool WindowOf(string display, string name)
    {
        try
        {
            return X11Tool.Run(display, "xdotool", "search", "--onlyvisible", "--class", name).Trim().Length > 0;
        }
        catch (Xunit.Sdk.XunitException)
        {
            return false;
        }
    }
}
