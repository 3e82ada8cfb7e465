/*
 * Drives a ControlChannel by hand: Pump reads lines from a memory stream, and Deliver then plays
 * the part of one frame. What reaches the message callback and the Commands delegate is recorded,
 * and warnings collect in the sink on the shared log, so the tests can compare order, counts and
 * wording. The last test instead starts a real player on the virtual display, writes to its
 * standard input and follows its log.
 */
using System.Collections.Concurrent;
using System.Runtime.Versioning;
using System.Text;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Player;
using Desktop.Tests.Playlists;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Control;
using RunningPlayer = Desktop.Tests.Player.RunningPlayer;

namespace Desktop.Tests.Control;

/// <summary>The control channel's commands: never handed to the scene, carried out at once or in their turn among the messages; a refusal is one warning.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class ControlCommandTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// A well-formed setting message, which the channel must hand on as a message and not take for
    /// a command.
    /// </summary>
    private const string Good = "vesk.settings;onSettingChange;PARAMETERS;key&Label&value&hi&";

    private readonly VirtualDisplay _display;
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();
    private readonly ConcurrentQueue<string> _delivered = new();
    private readonly TemporaryFolder _folder = new();

    public ControlCommandTests(VirtualDisplay display)
    {
        _display = display;
        // xUnit builds a new instance for each test, so the sink holds only the warnings of the
        // test that is running.
        _log.AddSink(_entries);
    }

    public void Dispose() => _folder.Dispose();

    private static MemoryStream Lines(string text) => new(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Commands_that_need_no_frame_are_carried_out_as_read_and_next_and_previous_in_their_turn()
    {
        var happened = new List<string>();
        // Messages and commands go into one list, so their order relative to each other shows.
        // Returning null means carried out; a string would be the reason for a refusal.
        using var channel = new ControlChannel(line => happened.Add("message"), _log) { Commands = c => { happened.Add(c); return null; } };

        // Pump has read the whole stream when it returns, so the next assertion needs no waiting.
        // The blanks around pause must not keep it from being recognised. Left waiting for Deliver
        // are message, next, message, previous, message.
        channel.Pump(Lines($"{Good}\n  {ControlLines.Pause} \n{ControlLines.Next}\n{Good}\n{ControlLines.Mute}\n{ControlLines.Previous}\n{ControlLines.Unmute}\n{ControlLines.Resume}\n{Good}\n"), "stdin");
        Assert.Equal([ControlLines.Pause, ControlLines.Mute, ControlLines.Unmute, ControlLines.Resume], happened);
        happened.Clear();

        // One frame's lines end after next: the lines after it are for the package it switches to.
        Assert.Equal(2, channel.Deliver());
        Assert.Equal(["message", ControlLines.Next], happened);
        // The second frame takes the message and previous, which ends it as next ended the first;
        // the third has only the last message, and the fourth finds nothing.
        Assert.Equal(2, channel.Deliver());
        Assert.Equal(1, channel.Deliver());
        Assert.Equal(0, channel.Deliver());
        Assert.Equal(["message", ControlLines.Next, "message", ControlLines.Previous, "message"], happened);
        Assert.Empty(_entries.OfLevel(LogLevel.Warning));
    }

    [Theory]
    [InlineData("vesk.NEXT")]
    [InlineData("vesk.nextt")]
    [InlineData("vesk.next?")]
    public void Lines_that_only_resemble_a_command_are_dropped_as_before(string line)
    {
        // The delegate throws, so a line wrongly taken for a command cannot pass as a quiet
        // success.
        using var channel = new ControlChannel(_delivered.Enqueue, _log) { Commands = _ => throw new InvalidOperationException("carried out") };

        channel.Pump(Lines(line + "\n"), "stdin");

        Assert.Contains("line 1: dropped, not a message", Assert.Single(_entries.OfLevel(LogLevel.Warning)).Text);
    }

    [Fact]
    public void A_command_refused_or_without_a_way_to_carry_it_out_is_one_warning_with_its_place()
    {
        using var refusing = new ControlChannel(_delivered.Enqueue, _log) { Commands = _ => "no playlist plays" };
        using var without = new ControlChannel(_delivered.Enqueue, _log);

        refusing.Pump(Lines($"{ControlLines.Pause}\n{ControlLines.Next}\n"), "stdin");
        without.Pump(Lines(ControlLines.Mute + "\n"), "pipe");
        // Pause and mute were refused while being pumped; next reaches the delegate only here, so
        // its warning comes third and carries no line number.
        refusing.Deliver();

        var warnings = _entries.OfLevel(LogLevel.Warning).Select(w => w.Text).ToArray();
        Assert.Equal(
            [
                "Control (stdin) line 1: vesk.pause: no playlist plays.",
                "Control (pipe) line 1: vesk.mute: commands are not carried out on this channel.",
                // Carried out in its turn on the frame loop, away from its line.
                "Control: vesk.next: no playlist plays.",
            ],
            warnings);
        // A refused command must not fall through to the message callback either.
        Assert.Empty(_delivered);
    }

    [SkippableFact]
    public void The_real_player_pauses_and_resumes_on_the_channel_and_says_next_needs_a_playlist()
    {
        var display = _display.Require();
        var package = ColourPackages.Write(_folder.Combine("red"), "Red", "#C02020");
        var runtime = _folder.Combine("runtime");
        Directory.CreateDirectory(runtime);
        using var player = RunningPlayer.Start(display, _folder.Combine("config"), runtime, package, "--size", "60x60", "--listen");
        Assert.True(player.WaitForLog("Playing 'Red'", TimeSpan.FromSeconds(30)), player.LogSoFar);

        player.Input.Write("vesk.next\nvesk.pause\n");
        player.Input.Flush();
        // Resume is written only after the pause shows in the log; sent together, the two could
        // cancel out before any paused state was seen.
        Assert.True(player.WaitForLog("Run state: paused (user)", TimeSpan.FromSeconds(20)), "vesk.pause did not pause\n" + player.LogSoFar);
        // Taken while paused: nothing of the loop runs but the slow poll.
        player.Input.Write("vesk.resume\n");
        player.Input.Flush();
        Assert.True(player.WaitForLog("Run state: running", TimeSpan.FromSeconds(20)), "vesk.resume did not resume\n" + player.LogSoFar);
        // The player has to end before its error lines can be read as a complete set.
        player.Signal("TERM");
        var result = player.WaitForExit();

        // Other warnings are tolerated, but the refusal of next must appear exactly once.
        Assert.Single(result.ErrorLines, l => l.StartsWith("warning", StringComparison.Ordinal) && l.Contains("Control: vesk.next: no playlist plays"));
    }
}
