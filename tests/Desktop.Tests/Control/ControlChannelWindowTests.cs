/*
 * Starts the player as a separate process, feeds it control lines or signals from outside, and
 * judges it by its screenshot, log, exit code and socket file. Run is the path for tests that let
 * the player end after a number of frames: it starts the player, lets a callback act on it, waits
 * for the exit and decodes the screenshot. The signal tests start the player directly, without a
 * frame count, so that only the signal ends it.
 */
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Control;

/// <summary>
/// The real player under a virtual display: the scene's text elements show a preference answered
/// by the phone's side and a message line sent on the control channel, and the screenshot shows
/// them. The window is 240x240; the greeting sits at the top-left, the banner at the bottom-left.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ControlChannelWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Marked measures against this colour, so it has to match the background the package draws;
    /// otherwise the empty band would not count 0.
    /// </summary>
    private static readonly Color32 Background = new(0x20, 0x40, 0x60);
    private const int Side = 240;
    /// <summary>
    /// The key names the Banner element of the package, and the value is the text it should show.
    /// </summary>
    private const string BannerLine = "vesk.settings;onSettingChange;PARAMETERS;key&Banner&value&WWWWWW&";

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public ControlChannelWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The name "Text" also decides the socket's file name, Text.sock, which the tests below look
    /// for.
    /// </summary>
    private string MakePackage() => TextPackage.Write(_folder.Combine("package"), "Text", "Bridge",
        ("Greeting", "TopLeft", "#FFFFFF"), ("Banner", "BottomLeft", "#FFFF00"));

    /// <summary>
    /// The callback runs while the player is alive, and its exit is awaited only afterwards. A
    /// failed exit or a missing screenshot stops the test here, with the player's output in the
    /// message, before any pixel is looked at.
    /// </summary>
    private (Texture Image, PlayerProcess.Result Result) Run(string name, Action<RunningPlayer> drive, params string[] options)
    {
        var display = _display.Require();
        var shot = _folder.Combine(name + ".png");
        // The player puts its socket under this folder, in vesk, so a test can work out the path
        // beforehand.
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime,
            [MakePackage(), "--size", $"{Side}x{Side}", "--screenshot", shot, .. options]);
        drive(player);
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result);
        return (Texture.Decode(File.ReadAllBytes(shot), shot), result);
    }

    /// <summary>Pixels of a band of the window that differ clearly from the background.</summary>
    private static int Marked(Texture image, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                // Adds up the differences of the three channels. White text differs from the
                // background by 223 + 191 + 159 = 573 and yellow by 223 + 191 + 96 = 510, so 60
                // leaves out small deviations and still counts many blended edge pixels.
                if (Math.Abs(p.R - Background.R) + Math.Abs(p.G - Background.G) + Math.Abs(p.B - Background.B) > 60) count++;
            }
        return count;
    }

    [SkippableFact]
    public void A_line_on_standard_input_changes_a_text_element_that_the_screenshot_shows()
    {
        // The run without input is the comparison: it shows that the bottom band stays empty
        // unless a line is sent.
        var (without, _) = Run("without", _ => { }, "--listen", "--frames", "10");
        var (with, result) = Run("with", p =>
        {
            // The malformed line goes first, so the banner also proves that reading goes on after
            // a dropped line.
            p.Input.Write("this is not a message\n" + BannerLine + "\n");
            // Without the flush the text could stay in the writer's buffer while the player draws
            // its few frames.
            p.Input.Flush();
        }, "--listen", "--frames", "10");

        // The greeting comes from the preferences through the settings request in both runs.
        Assert.True(Marked(without, 0, 60) > 100, "the greeting is not shown");
        Assert.True(Marked(with, 0, 60) > 100, "the greeting is not shown");
        Assert.Equal(0, Marked(without, Side - 60, Side));
        // The band is the lowest 60 rows, 180 to 239, well apart from the greeting's rows 0 to 59.
        Assert.True(Marked(with, Side - 60, Side) > 100, "the banner sent on standard input is not shown\n" + result);
        Assert.Contains(result.ErrorLines, l => l.StartsWith("warning", StringComparison.Ordinal) && l.Contains("(stdin) line 1: dropped"));
    }

    [SkippableFact]
    public void A_line_on_the_socket_changes_the_text_element_and_the_socket_is_removed_on_exit()
    {
        var socketPath = Path.Combine(_folder.Combine("runtime"), "vesk", "Text.sock");
        var (image, result) = Run("socket", player =>
        {
            // Connecting has to wait for this log line, because the socket file does not exist
            // until the player listens.
            Assert.True(player.WaitForLog("Control: listening on " + socketPath, TimeSpan.FromSeconds(30)), "the socket did not appear\n" + player.LogSoFar);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socketPath));
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(socketPath));
            // The line is sent while the player works through its 90 frames, and it must arrive
            // early enough for the final screenshot to show it.
            client.Send(Encoding.UTF8.GetBytes(BannerLine + "\n"));
        }, "--listen-socket", "--frames", "90");

        Assert.True(Marked(image, Side - 60, Side) > 100, "the banner sent on the socket is not shown\n" + result);
        // Run returns after the process has ended, so a file found here would have outlived its
        // player.
        Assert.False(File.Exists(socketPath), "the socket was left behind");
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_player_ended_by_a_signal_removes_its_socket(string signal)
    {
        var display = _display.Require();
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        var socketPath = Path.Combine(runtime, "vesk", "Text.sock");
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime, MakePackage(), "--size", "100x100", "--listen-socket");
        // Waiting for the listener makes sure there is a socket to remove; a signal sent earlier
        // would let the last check pass for nothing.
        Assert.True(player.WaitForLog("Control: listening on " + socketPath, TimeSpan.FromSeconds(30)), "the socket did not appear\n" + player.LogSoFar);

        player.Signal(signal);

        // Only the end of the process and the socket's removal matter here; the exit code is
        // checked by the next test.
        Assert.True(SpinWait.SpinUntil(() => player.HasExited, TimeSpan.FromSeconds(20)), "the player did not end");
        Assert.False(File.Exists(socketPath), "the socket was left behind");
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_player_ended_by_a_signal_runs_its_exit_steps_and_ends_cleanly(string signal)
    {
        var display = _display.Require();
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        var shot = _folder.Combine("on-exit.png");
        // No socket is opened in this test, so the exit steps must also run for a player without a
        // control channel.
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime, MakePackage(), "--size", "100x100", "--screenshot", shot);
        Assert.True(player.WaitForLog("Playing", TimeSpan.FromSeconds(30)), "the player did not start\n" + player.LogSoFar);
        // Gives the player half a second beyond the log line, so that the signal meets it while it
        // is running.
        Thread.Sleep(500);

        player.Signal(signal);

        var result = player.WaitForExit();
        // Code 0 means the signal was handled as a normal end; a process killed by it would not
        // report 0.
        Assert.Equal(0, result.ExitCode);
        // The screenshot is written by the exit steps, so it is there only if they ran.
        Assert.True(File.Exists(shot), "the exit steps did not run\n" + result);
    }
}
