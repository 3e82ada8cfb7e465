/*
 * Runs the real program as a supervisor process on a virtual X display and judges it from outside,
 * by its log, its process ids and the windows the X server reports. A test first sets the monitors
 * through VirtualMonitors and writes packages, then starts the supervisor and polls with
 * WaitForLog, WaitForWindows and WaitGone until the expected state appears. ProcessOf ties the log
 * to real processes, so a test can kill one or see it go. The display is shared by the tests of
 * the class and keeps its monitors between them, while the temporary folder belongs to one test.
 */
using System.Globalization;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Hosting.Monitors;

/// <summary>
/// --desktop all on a virtual display split into two XRandR monitors: a player per monitor with
/// the package the monitors file gives it, each window at its monitor's place and size; a killed
/// player comes back; a monitor that goes takes its player along, one that comes back at another
/// size gets a player there; an end signal ends them all.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class EveryMonitorWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: each wait returns as soon as its condition holds, so a long
    /// limit costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public EveryMonitorWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void Each_monitor_gets_its_own_player_which_comes_back_after_a_crash_and_follows_its_monitor()
    {
        var display = _display.Require();
        Skip.If(SystemPrograms.Find("xdotool") is null, "xdotool is not installed, so the players' windows cannot be found.");
        // L comes first and takes the screen's output, which removes the server's own whole-screen
        // monitor; otherwise that one would be listed too and fall under "*".
        VirtualMonitors.Set(display, "L", 0, 0, 512, 768, takeOutput: true);
        VirtualMonitors.Set(display, "R", 512, 0, 512, 768);
        StillPackage.Write(_folder, "left", "Left", "#204060");
        StillPackage.Write(_folder, "right", "Right", "#602040");
        // L is matched by name and R only through "*", so both ways of finding a package are used;
        // the paths count from this file's folder.
        File.WriteAllText(_folder.Combine("monitors.json"), """{"monitors": {"L": "left", "*": "right"}}""");
        using var config = new TemporaryFolder();
        using var supervisor = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, ["--desktop", "all", "--monitors-config", _folder.Combine("monitors.json")]));

        Assert.True(supervisor.WaitForLog("[L] info: Desktop background of the monitor L 512x768+0+0", Patience), supervisor.LogSoFar);
        Assert.True(supervisor.WaitForLog("[R] info: Desktop background of the monitor R 512x768+512+0", Patience), supervisor.LogSoFar);
        // The log tells what the players report; this checks what the X server really shows, place
        // and size included.
        Assert.True(WaitForWindows(display, ["Vesk - Left 512x768+0+0", "Vesk - Right 512x768+512+0"]), Windows(display) + "\n" + supervisor.LogSoFar);

        // The index counts R's starts in the log: 0 is the first player, 1 the one after the
        // crash, 2 the one after the monitor comes back.
        int crashed = ProcessOf(supervisor, "R", 0);
        Kill(crashed);
        Assert.True(supervisor.WaitForLog("Monitors: the player of \"R\" stopped (ended by signal 9 (SIGKILL))", Patience), supervisor.LogSoFar);
        // The restart follows a wait, so the second start line is polled for; ProcessOf gives 0
        // until it is there.
        Assert.True(SpinWait.SpinUntil(() => ProcessOf(supervisor, "R", 1) > 0, Patience), supervisor.LogSoFar);
        int restarted = ProcessOf(supervisor, "R", 1);
        Assert.NotEqual(crashed, restarted);
        Assert.True(WaitForWindows(display, ["Vesk - Left 512x768+0+0", "Vesk - Right 512x768+512+0"]), Windows(display) + "\n" + supervisor.LogSoFar);

        VirtualMonitors.Delete(display, "R");
        Assert.True(supervisor.WaitForLog("Monitors: \"R\" is gone; its player stops.", Patience), supervisor.LogSoFar);
        Assert.True(WaitGone(restarted), $"the player of the monitor that went still runs\n{supervisor.LogSoFar}");
        Assert.True(WaitForWindows(display, ["Vesk - Left 512x768+0+0"]), Windows(display));

        // Place and size both differ from R's earlier 512x768+512+0, so a player that kept the old
        // area would fail the checks below.
        VirtualMonitors.Set(display, "R", 600, 100, 400, 300);
        Assert.True(supervisor.WaitForLog("[R] info: Desktop background of the monitor R 400x300+600+100", Patience), supervisor.LogSoFar);
        Assert.True(WaitForWindows(display, ["Vesk - Left 512x768+0+0", "Vesk - Right 400x300+600+100"]), Windows(display) + "\n" + supervisor.LogSoFar);

        // Both ids are read while the players still run, so that their end can be checked once the
        // supervisor has exited.
        int left = ProcessOf(supervisor, "L", 0), right = ProcessOf(supervisor, "R", 2);
        supervisor.Signal("TERM");
        var result = supervisor.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(WaitGone(left) && WaitGone(right), "a monitor's player outlived its supervisor\n" + result);
    }

    [SkippableFact]
    public void A_monitors_file_that_does_not_parse_is_one_line_and_exit_code_2()
    {
        var display = _display.Require();
        var file = _folder.Combine("monitors.json");
        // The text breaks off inside the object, so it fails as JSON before any monitor or package
        // is looked at.
        File.WriteAllText(file, """{"monitors": {"L": """);

        var result = PlayerProcess.Run(display, null, "--desktop", "all", "--monitors-config", file);

        Assert.True(result.ExitCode == 2, result.ToString());
        // Single also fails on a second line, so a stack trace after the message would be caught.
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith($"vesk: --monitors-config: \"{file}\": not JSON: ", line);
    }

    [SkippableFact]
    public void A_player_whose_supervisor_was_killed_ends_too()
    {
        var display = _display.Require();
        VirtualMonitors.Set(display, "L", 0, 0, 1024, 768, takeOutput: true);
        // Another test may have left R on the shared display, and it would get a player of its
        // own; Delete does nothing when there is no R.
        VirtualMonitors.Delete(display, "R");
        StillPackage.Write(_folder, "left", "Left", "#204060");
        using var config = new TemporaryFolder();
        using var supervisor = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, ["--desktop", "all", _folder.Combine("left")]));
        Assert.True(supervisor.WaitForLog("[L] info: Desktop background of the monitor L 1024x768+0+0", Patience), supervisor.LogSoFar);
        int player = ProcessOf(supervisor, "L", 0);

        // SIGKILL cannot be caught, so the supervisor gets no chance to stop its player; the
        // player has to end without its help.
        Kill(supervisor.Id);

        Assert.True(WaitGone(player), "the player of a killed supervisor still runs");
    }

    // The process id of the monitor's n-th player (from 0) as the supervisor's log says; 0 before it does.
    private static int ProcessOf(RunningPlayer supervisor, string monitor, int nth)
    {
        // Start lines stand in the log in the order of the starts. If R ran as 41 and then as 57,
        // index 1 gives 57 and index 2 gives 0.
        var starts = StartLine().Matches(supervisor.LogSoFar).Where(m => m.Groups[1].Value == monitor).ToList();
        return starts.Count > nth ? int.Parse(starts[nth].Groups[2].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Group 1 is the monitor's name, group 2 the process id. The pattern must follow the
    /// supervisor's wording, or ProcessOf finds nothing and returns 0.
    /// </summary>
    [GeneratedRegex("Monitors: the player of \"([^\"]+)\" runs as process (\\d+)\\.")]
    private static partial Regex StartLine();

    /// <summary>
    /// Waits for the kill command only, not for the process it hits; callers wait for the effect
    /// themselves.
    /// </summary>
    private static void Kill(int pid)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-KILL", pid.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(kill.WaitForExit(10_000));
    }

    // Gone, or a zombie its parent has not reaped yet.
    private static bool WaitGone(int pid) => SpinWait.SpinUntil(() =>
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter follows the program name in parentheses, and that name may itself
            // hold spaces or parentheses, so the last ")" counts: "42 (a) b) Z 1" gives "Z 1".
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            // With the process gone its /proc entry is missing, and both the missing file and the
            // missing folder arrive as an IOException.
            return true;
        }
    }, TimeSpan.FromSeconds(20));

    /// <summary>
    /// Both sides are sorted the same way, so callers may list windows in any order; the whole text
    /// is compared, so one window too many fails as well.
    /// </summary>
    private static bool WaitForWindows(string display, string[] expected) =>
        SpinWait.SpinUntil(() => Windows(display) == string.Join('\n', expected.Order(StringComparer.Ordinal)), Patience);

    // The players' viewable windows as "title WxH+X+Y", sorted.
    private static string Windows(string display)
    {
        string[] ids;
        try
        {
            ids = X11Tool.Run(display, "xdotool", "search", "--onlyvisible", "--name", "^Vesk").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Xunit.Sdk.XunitException)
        {
            return ""; // xdotool fails when it finds none
        }
        var windows = new List<string>();
        foreach (var id in ids)
        {
            string info;
            try
            {
                info = X11Tool.Run(display, "xwininfo", "-id", id.Trim());
            }
            catch (Xunit.Sdk.XunitException)
            {
                continue; // closed meanwhile
            }
            var title = Regex.Match(info, "Window id: \\S+ \"(.*)\"").Groups[1].Value;
            // The sign is kept, so a window at X -5 is written as "+-5".
            int Field(string name) => int.Parse(Regex.Match(info, name + ":\\s+(-?\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            windows.Add($"{title} {Field("Width")}x{Field("Height")}+{Field("Absolute upper-left X")}+{Field("Absolute upper-left Y")}");
        }
        return string.Join('\n', windows.Order(StringComparer.Ordinal));
    }
}
