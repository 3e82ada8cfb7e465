/*
 * Starts the real player on a virtual display and judges it from outside: by X11 properties and
 * geometry, by log lines, by its answer to keys and covering windows, and by its exit code. The
 * tests that play wait for a log line first and then for the window, since properties and keys
 * mean nothing before it exists. They end the player with TERM, or with Escape where that is the
 * point, and expect exit code 0. The refusal tests expect exit code 2 and one exact line on
 * standard error.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Hosting;

/// <summary>
/// --desktop on a virtual display: the window's properties as xprop reads them, its place and size
/// as xwininfo reads them (Xvfb reports one monitor, the whole 1024x768 screen), and the lines and
/// exit codes of what cannot be done.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class DesktopModeWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public DesktopModeWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes a package with one scene that holds only a camera with a background colour, and
    /// returns its folder. The folder belongs to this test case alone, as xunit makes a new
    /// instance of the class for each.
    /// </summary>
    private string Package()
    {
        var package = _folder.Combine("package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Still", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(package, "main.json"), """
            { "name": "Main", "objects": [ { "name": "Camera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "Background": "#204060" } } ] } ] }
            """);
        return package;
    }

    /// <summary>
    /// Runs an X11 tool to its end and returns its standard output. A missing tool skips the test;
    /// one that takes over ten seconds or exits with another code than 0 fails it.
    /// </summary>
    private static string Tool(string display, string program, params string[] args)
    {
        var path = SystemPrograms.Find(program);
        Skip.If(path is null, $"{program} is not installed (Debian: x11-utils), so the window's properties cannot be read.");
        var info = new ProcessStartInfo(path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        // Reading starts before the wait, because a tool that fills the pipe would block and never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(10_000), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} failed: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("screen")]
    public void The_window_is_a_desktop_below_all_on_every_workspace_out_of_task_bars_and_as_large_as_the_monitor(string? monitor)
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var config = new TemporaryFolder();
        // No name, the index 0 and the name "screen" must all lead to the same monitor, as the
        // display has just one.
        var args = monitor is null ? new[] { Package(), "--desktop" } : [Package(), "--desktop", monitor];
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, args));
        Assert.True(player.WaitForLog("Desktop background of the monitor", TimeSpan.FromSeconds(30)), "the window did not become the desktop\n" + player.LogSoFar);
        driver.WaitForWindow();

        var properties = Tool(display, "xprop", "-id", driver.WindowId, "_NET_WM_WINDOW_TYPE", "_NET_WM_STATE", "_NET_WM_DESKTOP");
        var geometry = Tool(display, "xwininfo", "-id", driver.WindowId);

        Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", properties);
        // Only the state property's own line is searched, so an atom printed for another property
        // cannot satisfy the check; Single also fails if the property is not set.
        var state = properties.Split('\n').Single(l => l.StartsWith("_NET_WM_STATE(ATOM)", StringComparison.Ordinal));
        foreach (var s in new[] { "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER" })
            Assert.Contains(s, state);
        // 4294967295 is 0xFFFFFFFF, which the window manager hints define as "on all desktops".
        Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", properties);
        foreach (var line in new[] { "Absolute upper-left X:  0", "Absolute upper-left Y:  0", "Width: 1024", "Height: 768" })
            Assert.Contains(line, geometry);

        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(result.ErrorLines, l => l.Contains("Desktop background of the monitor screen 1024x768+0+0", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_full_screen_window_over_the_desktop_pauses_it_until_it_goes()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var config = new TemporaryFolder();
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, [Package(), "--desktop"]));
        Assert.True(player.WaitForLog("Desktop background of the monitor", TimeSpan.FromSeconds(30)), player.LogSoFar);
        driver.WaitForWindow();

        // The covering window has the size of the whole screen and lives only until the pause is
        // logged; its disposal is what lets the player run again.
        using (new RunState.CoveringWindow(display, 0, 0, 1024, 768))
            Assert.True(player.WaitForLog("Run state: paused (covered)", TimeSpan.FromSeconds(20)), "a full-screen window over the desktop did not pause it\n" + player.LogSoFar);
        Assert.True(player.WaitForLog("Run state: running", TimeSpan.FromSeconds(20)), player.LogSoFar);

        player.Signal("TERM");
        Assert.Equal(0, player.WaitForExit().ExitCode);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_closes_a_windowed_player_but_not_a_desktop_background(bool desktop)
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var config = new TemporaryFolder();
        string[] args = desktop ? [Package(), "--desktop"] : [Package()];
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, args));
        // Both cases log this line, while "Desktop background of the monitor" belongs to the
        // desktop mode.
        Assert.True(player.WaitForLog("Playing", TimeSpan.FromSeconds(30)), player.LogSoFar);
        driver.WaitForWindow();

        driver.Key("Escape");
        // Keys are taken in order: once the pause after it shows, the Escape has been seen.
        if (desktop)
        {
            driver.Key("p");
            Assert.True(player.WaitForLog("Run state: paused (user)", TimeSpan.FromSeconds(20)), "the desktop background did not take the key after Escape\n" + player.LogSoFar);
            // Checked before TERM is sent, so an exit seen here cannot come from the signal.
            Assert.False(player.HasExited, "Escape closed the desktop background");
            player.Signal("TERM");
        }
        // The windowed player gets no signal: Escape alone must bring it to this exit, with code
        // 0.
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [SkippableFact]
    public void A_monitor_that_is_not_there_is_a_command_line_mistake_that_lists_the_monitors()
    {
        var display = _display.Require();

        var result = PlayerProcess.Run(display, null, Package(), "--desktop", "nosuch");

        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.ErrorLines);
        // Each monitor is listed as index, name, then width x height and its offset, so the user
        // can see which values --desktop takes.
        Assert.Equal("vesk: --desktop: there is no monitor 'nosuch'; the monitors are: 0: screen 1024x768+0+0", line);
    }

    /// <summary>
    /// Wayland is recognised in two ways: a Wayland display with no X11 one, or SDL told to use its
    /// wayland driver. In the second case DISPLAY is set as well, so the chosen driver must
    /// outweigh it.
    /// </summary>
    [Theory]
    [InlineData(null, "wayland-0", null)]
    [InlineData(":0", null, "wayland")]
    public async Task Under_wayland_the_mode_says_it_needs_x11_and_exits_with_2(string? x11, string? wayland, string? driver)
    {
        using var config = new TemporaryFolder();
        var info = PlayerProcess.StartInfo(x11, null, config.Path, [Package(), "--desktop"]);
        if (wayland is not null) info.Environment["WAYLAND_DISPLAY"] = wayland;
        if (driver is not null) info.Environment["SDL_VIDEODRIVER"] = driver;
        using var process = Process.Start(info)!;
        // Both streams are read from the start, so neither can fill up and keep the player from
        // exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the player did not exit");

        Assert.Equal(2, process.ExitCode);
        // The whole of standard error is compared, with only the surrounding white space trimmed,
        // so an extra warning would fail the test too.
        Assert.Equal("vesk: --desktop needs an X11 display; under Wayland the desktop background cannot be taken by a window", (await errors).Trim());
        Assert.Empty(await output);
    }
}
