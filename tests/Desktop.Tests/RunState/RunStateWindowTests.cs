/*
 * Runs the player as a child process and judges it from outside, by its log, its query answers,
 * its screenshot and its exit code. StartSized writes a small package and the power files into the
 * test's folder and returns once the log says Playing. A test then changes the window, presses a
 * key or rewrites the power files, and ExpectLog waits for the line this brings. Ask only sends
 * the query; Answers reads the replies from the result of End, so they can be checked only after
 * the player has exited.
 */
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Desktop.Tests.Input;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.RunState;

/// <summary>
/// The real player under a virtual display: each reason of the run-state (the window unmapped,
/// covered by another window, paused with P, on battery in a stand-in power-supply folder) shows in
/// the log as it comes and goes, and the state query answers with it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class RunStateWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// The longest wait for a log line. WaitForLog gives false when it runs out, and the callers
    /// then fail with the log so far.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public RunStateWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private string Power => _folder.Combine("power");

    private string Runtime => _folder.Combine("runtime");

    /// <summary>A camera over a plain background, and a power-supply folder on mains unless a test says otherwise.</summary>
    private RunningPlayer Start(string display, params string[] options) => StartSized(display, "200x200", options);

    private RunningPlayer StartSized(string display, string size, params string[] options)
    {
        var package = _folder.Combine("package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Still", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(package, "main.json"), """
            { "name": "Main", "objects": [ { "name": "Camera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "Background": "#204060" } } ] } ] }
            """);
        // Mains is written only where no power folder exists yet, so a test that called SetPower
        // before starting keeps its battery.
        if (!Directory.Exists(Power)) SetPower(onBattery: false);
        Directory.CreateDirectory(Runtime);
        var info = PlayerProcess.StartInfo(display, null, _folder.Combine("config"), [package, "--size", size, .. options]);
        // The control socket is looked for under this folder, so each test has its own and cannot
        // meet the socket of another player.
        info.Environment["XDG_RUNTIME_DIR"] = Runtime;
        info.Environment["VESK_POWER_SUPPLY"] = Power;
        var player = RunningPlayer.Start(info);
        // Holding back until this line means that keys, signals and queries reach a player that is
        // already up.
        Assert.True(player.WaitForLog("Playing", Soon), "the player did not start\n" + player.LogSoFar);
        return player;
    }

    private void SetPower(bool onBattery)
    {
        // Battery and mains are always written to agree: on battery BAT0 is Discharging and AC
        // online is 0, on mains Charging and 1. It may be called again while the player runs, as
        // the files are overwritten in place.
        foreach (var (supply, file, value) in new[] { ("BAT0", "type", "Battery"), ("BAT0", "status", onBattery ? "Discharging" : "Charging"), ("AC", "type", "Mains"), ("AC", "online", onBattery ? "0" : "1") })
        {
            Directory.CreateDirectory(Path.Combine(Power, supply));
            File.WriteAllText(Path.Combine(Power, supply, file), value + "\n");
        }
    }

    private static void ExpectLog(RunningPlayer player, string line) =>
        Assert.True(player.WaitForLog("Run state: " + line, Soon), $"no \"Run state: {line}\" in the log\n" + player.LogSoFar);

    /// <summary>
    /// Counts state lines of any kind so far, which lets a test show that nothing was logged where
    /// ExpectLog could only wait for something.
    /// </summary>
    private static int StateLines(RunningPlayer player) => player.LogSoFar.Split('\n').Count(l => l.Contains("Run state:", StringComparison.Ordinal));

    /// <summary>
    /// Ends the player with TERM and demands exit code 0, so a crash or a death by the signal
    /// itself fails the test. The result carries the whole standard output for Answers.
    /// </summary>
    private static PlayerProcess.Result End(RunningPlayer player)
    {
        player.Signal("TERM");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    /// <summary>The state query's answers on standard output, parsed.</summary>
    private static List<JsonElement> Answers(PlayerProcess.Result result) =>
        [.. result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    /// <summary>
    /// The flush sends the line on at once; left in the writer's buffer, the query could reach the
    /// player in a later state or not at all.
    /// </summary>
    private static void Ask(RunningPlayer player)
    {
        player.Input.Write("vesk.state?\n");
        player.Input.Flush();
    }

    private static string[] Reasons(JsonElement answer) => [.. answer.GetProperty("reasons").EnumerateArray().Select(r => r.GetString()!)];

    [SkippableFact]
    public void An_unmapped_window_pauses_the_player_until_it_is_mapped_again()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var player = Start(display);
        driver.WaitForWindow();
        // A player that starts out running logs no state line, so the first one must come from
        // hiding the window.
        Assert.Equal(0, StateLines(player));

        driver.Hide();
        ExpectLog(player, "paused (hidden)");
        driver.Show();
        ExpectLog(player, "running");

        End(player);
    }

    [SkippableFact]
    public void A_window_covered_all_over_pauses_the_player_and_one_covered_but_for_a_column_does_not()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var player = Start(display, "--listen");
        driver.WaitForWindow();
        var (x, y, width, height) = driver.Geometry();

        // The cover begins 10 to the left and is 9 wider than the window, so it stops one column
        // short. With x 100 and width 200 it spans 90 to 298 and leaves column 299 in sight.
        using (new CoveringWindow(display, x - 10, y - 10, width + 9, height + 20))
        {
            // The rightmost column of the player's window is still in sight.
            Thread.Sleep(1500);
            // The pause before asking gives a wrong "covered" time to show up, since there is no
            // log line to wait for when nothing should happen.
            Ask(player);
            Thread.Sleep(300);
            Assert.Equal(0, StateLines(player));
            // One pixel wide at x + width - 1, this fills just the column left open, so the two
            // windows cover the player only together.
            using (new CoveringWindow(display, x + width - 1, y, 1, height))
            {
                ExpectLog(player, "paused (covered)");
                Ask(player);
                // Keeps the cover in place while the query is answered; leaving the block too soon
                // could turn the second answer into running.
                Thread.Sleep(300);
            }
        }
        ExpectLog(player, "running");

        var answers = Answers(End(player));
        Assert.Equal(2, answers.Count);
        Assert.Equal("running", answers[0].GetProperty("state").GetString());
        Assert.Equal("paused", answers[1].GetProperty("state").GetString());
        Assert.Equal(["covered"], Reasons(answers[1]));
    }

    [SkippableFact]
    public void P_pauses_and_resumes_and_the_query_is_answered_while_paused_on_both_channels()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var player = Start(display, "--listen", "--listen-socket");
        var socketPath = Path.Combine(Runtime, "vesk", "Still.sock");
        Assert.True(player.WaitForLog("Control: listening on " + socketPath, Soon), "the socket did not appear\n" + player.LogSoFar);
        driver.WaitForWindow();
        // A second of frames, for the rate and the frame times.
        Thread.Sleep(1000);
        // Sent before P is pressed, so the first answer describes the running player and the
        // second, asked for after the pause was logged, the paused one.
        Ask(player);

        driver.Key("p");
        ExpectLog(player, "paused (user)");
        Ask(player);
        // With the timeout a player that does not answer while paused makes Receive throw after
        // ten seconds instead of hanging the test.
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 10_000 };
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        client.Send("vesk.state?\n"u8.ToArray());
        // Blocks until the whole answer is in, so the second P cannot end the pause before the
        // socket was served.
        var overSocket = JsonDocument.Parse(ReadLine(client)).RootElement;
        driver.Key("p");
        ExpectLog(player, "running");

        var answers = Answers(End(player));
        Assert.Equal(2, answers.Count);
        var running = answers[0];
        Assert.Equal("running", running.GetProperty("state").GetString());
        Assert.Empty(Reasons(running));
        // A wide range about the target of 30, as the measured rate depends on the machine; the
        // target itself is checked closely below.
        Assert.InRange(running.GetProperty("frameRate").GetDouble(), 5, 45);
        Assert.Equal(30, running.GetProperty("targetFrameRate").GetDouble(), 0.5);
        Assert.True(running.GetProperty("frames").GetInt32() > 5);
        var times = running.GetProperty("frameTimeMs");
        Assert.InRange(times.GetProperty("p50").GetDouble(), 20, 200);
        Assert.True(times.GetProperty("p50").GetDouble() <= times.GetProperty("p90").GetDouble());
        Assert.True(times.GetProperty("p90").GetDouble() <= times.GetProperty("p99").GetDouble());
        foreach (var paused in new[] { answers[1], overSocket })
        {
            Assert.Equal("paused", paused.GetProperty("state").GetString());
            Assert.Equal(["user"], Reasons(paused));
            Assert.Equal(0, paused.GetProperty("frameRate").GetDouble());
        }
    }

    /// <summary>The width of the statistics line's dark box in the last picture the player drew, read from its screenshot.</summary>
    private int StatisticsWidth(string display, bool pause)
    {
        var driver = WindowDriver.For(display);
        var shot = _folder.Combine(pause ? "paused.png" : "running.png");
        using var player = StartSized(display, "640x120", "--stats", "--screenshot", shot);
        driver.WaitForWindow();
        Thread.Sleep(1000);
        if (pause)
        {
            driver.Key("p");
            ExpectLog(player, "paused (user)");
            // The log line comes with the change of state; the half second leaves time for a
            // picture that shows it.
            Thread.Sleep(500);
        }
        // The player is ended before the screenshot is opened, so the picture read is the last one
        // and complete.
        End(player);
        var image = Corvane.Engine.Rendering.Texture.Decode(File.ReadAllBytes(shot), shot);
        // The row above the text is the box alone: darker than the scene's background (#204060).
        int x = 0;
        while (x < image.Width && image.GetPixel(x, 1).B < 80) x++;
        // The scan stops at the first pixel with blue of 80 or more; the background's blue is
        // 0x60, which is 96. With no such pixel the result is the full image width.
        return x;
    }

    [SkippableFact]
    public void While_paused_by_the_user_the_statistics_line_shows_the_pause()
    {
        var display = _display.Require();
        int running = StatisticsWidth(display, pause: false);
        int paused = StatisticsWidth(display, pause: true);
        // "paused (user)" is six signs longer than "running".
        Assert.True(running > 100 && paused > running + 20, $"the line is {running} px wide running and {paused} px paused");
    }

    [SkippableFact]
    public void On_battery_the_player_runs_at_a_third_of_its_rate_and_back_at_full_rate_on_mains()
    {
        var display = _display.Require();
        // Written before the start, so the player finds itself on battery from its first look at
        // the folder.
        SetPower(onBattery: true);
        using var player = Start(display, "--listen");
        ExpectLog(player, "slowed (battery)");
        // At 10 frames a second this is about 25 frames, enough for the rate and the median to
        // come from the slowed state.
        Thread.Sleep(2500);
        Ask(player);
        Thread.Sleep(300);

        SetPower(onBattery: false);
        ExpectLog(player, "running");

        var slowed = Assert.Single(Answers(End(player)));
        Assert.Equal("slowed", slowed.GetProperty("state").GetString());
        Assert.Equal(["battery"], Reasons(slowed));
        // A third of the scene's 30 is 10, a frame every 100 ms. The median's lower bound of 85 ms
        // below therefore shuts out the 33 ms of full rate.
        Assert.Equal(10, slowed.GetProperty("targetFrameRate").GetDouble(), 0.5);
        // Paced at 10 a second, not the 30 of the scene.
        Assert.InRange(slowed.GetProperty("frameRate").GetDouble(), 3, 12);
        Assert.InRange(slowed.GetProperty("frameTimeMs").GetProperty("p50").GetDouble(), 85, 400);
    }

    /// <summary>
    /// Collects bytes up to the newline, since a stream socket may deliver one answer in several
    /// pieces. Decoding waits until the end, so a character split between two pieces is not
    /// damaged.
    /// </summary>
    private static string ReadLine(Socket client)
    {
        var received = new List<byte>();
        var buffer = new byte[512];
        while (!received.Contains((byte)'\n'))
        {
            // Receive gives 0 once the other side has closed; without the check the loop would
            // then never end.
            int n = client.Receive(buffer);
            Assert.True(n > 0, "the connection closed before the answer came");
            received.AddRange(buffer.AsSpan(0, n));
        }
        return Encoding.UTF8.GetString([.. received]).TrimEnd('\n');
    }
}
