/*
 * Runs one scenario with real programs: openbox, then pcmanfm's desktop window, then the player
 * with --desktop on the same virtual display. Each stage is awaited before the next begins, by
 * polling X11 tools for the window manager and the desktop window and by reading the player's log
 * after that. Output of openbox and pcmanfm is gathered in one shared list, which the failure
 * messages quote. The test is skipped where openbox, pcmanfm or xdotool is missing.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Hosting.DesktopManagers;

/// <summary>
/// The desktop mode under openbox with pcmanfm drawing the desktop, as an LXDE session has it:
/// the wallpaper lowers itself under pcmanfm's desktop window, says so in one line with the
/// setting to use, and plays once <c>pcmanfm --desktop-off</c> has taken that window away.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class PcmanfmDesktopTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// The limit of each single wait, not of the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Filled by output handlers on other threads while the test may read it, so each access holds
    /// its lock.
    /// </summary>
    private readonly List<string> _output = new();

    public PcmanfmDesktopTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    // pcmanfm with a home of its own, so it neither reads nor writes the user's settings.
    private Process Start(string display, string program, params string[] args)
    {
        // The program must be installed: the test skips before it gets here if Find returns null.
        var info = new ProcessStartInfo(SystemPrograms.Find(program)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = _folder.Path;
        info.Environment["XDG_CONFIG_HOME"] = _folder.Combine(".config");
        // Without the address the programs do not join the message bus of the session that runs
        // the tests.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Keep(program, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(program, e.Data);
        // Both pipes are drained all the while; a full one would block the program on its next
        // write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Keep(string program, string? line)
    {
        // A null line marks the end of the stream, not an empty line.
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

    private static void End(Process process)
    {
        // Children go with the process, and Dispose waits up to five seconds for the exit.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    [SkippableFact]
    public void Pcmanfms_desktop_over_the_wallpaper_is_named_with_its_setting_and_the_wallpaper_plays_once_it_is_off()
    {
        var display = _display.Require();
        Skip.If(SystemPrograms.Find("openbox") is null, "openbox is not installed (Debian: openbox): pcmanfm's desktop is tried under the window manager it comes with.");
        Skip.If(SystemPrograms.Find("pcmanfm") is null, "pcmanfm is not installed (Debian: pcmanfm).");
        Skip.If(SystemPrograms.Find("xdotool") is null, "xdotool is not installed, so pcmanfm's desktop window cannot be waited for.");
        var windowManager = Start(display, "openbox");
        // Declared outside the try so that the finally block can end it; it stays null if openbox
        // never comes up.
        Process? pcmanfm = null;
        try
        {
            // As in a session: the window manager first, then the desktop.
            Assert.True(SpinWait.SpinUntil(() => X11Tool.Run(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), Patience), "openbox did not start\n" + Output);
            pcmanfm = Start(display, "pcmanfm", "--desktop");
            Assert.True(SpinWait.SpinUntil(() => WindowOf(display, "pcmanfm"), Patience), $"pcmanfm's desktop window did not appear (pcmanfm {(pcmanfm.HasExited ? $"ended with {pcmanfm.ExitCode}" : "runs")})\n{Output}\n{X11Tool.Run(display, "xwininfo", "-root", "-tree")}");
            using var config = new TemporaryFolder();
            using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, [StillPackage.Write(_folder), "--desktop"]));
            Assert.True(player.WaitForLog("Desktop background of the monitor", Patience), player.LogSoFar);

            Assert.True(player.WaitForLog("warning: Desktop: pcmanfm's desktop window (WM_CLASS \"pcmanfm\", \"Pcmanfm\"; process ", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("to show the wallpaper, run `pcmanfm --desktop-off` and start it without --desktop", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("Run state: paused (covered)", Patience), player.LogSoFar);

            // A second pcmanfm process carries the request and has to return by itself, while the
            // first one, started with --desktop, is left for the finally block.
            using (var off = Start(display, "pcmanfm", "--desktop-off"))
                Assert.True(off.WaitForExit(20_000), "pcmanfm --desktop-off did not return");
            Assert.True(player.WaitForLog("Desktop: pcmanfm's desktop window no longer lies over the wallpaper.", Patience), player.LogSoFar);
            Assert.True(player.WaitForLog("Run state: running", Patience), player.LogSoFar);

            player.Signal("TERM");
            Assert.Equal(0, player.WaitForExit().ExitCode);
        }
        finally
        {
            // The player and its config folder are disposed on leaving the try block, so they are
            // gone by now; pcmanfm then ends before its window manager.
            if (pcmanfm is not null) End(pcmanfm);
            End(windowManager);
        }
    }

    private static bool WindowOf(string display, string name)
    {
        try
        {
            // xdotool prints the ids of the visible windows that match, so any text at all means
            // the window is there.
            return X11Tool.Run(display, "xdotool", "search", "--onlyvisible", "--class", name).Trim().Length > 0;
        }
        catch (Xunit.Sdk.XunitException)
        {
            // A failed assertion inside the call counts as no window yet, so SpinUntil asks again
            // instead of the test failing.
            return false;
        }
    }
}
