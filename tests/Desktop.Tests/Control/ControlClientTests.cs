/*
 * Checks the sending side of the control socket. ControlClient.Send writes a line to a socket path
 * and returns the answer, or null for a message that has none; ControlSendCommand.Run finds the
 * socket through the package and the environment and turns the outcome into text and an exit code.
 * The other end is a real ControlChannel whose StateAnswer gives a fixed text, or a bare socket
 * where a dead or silent player is needed. Sockets and packages lie in a temporary folder, and
 * Runtime and Environment steer the command's search there.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Preferences;
using Vesk.Desktop;
using Vesk.Desktop.Control;

namespace Desktop.Tests.Control;

/// <summary>The player's own client, and --send, against a real control socket.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class ControlClientTests : IDisposable
{
    private const string Good = "vesk.settings;onSettingChange;PARAMETERS;key&Greeting&value&hi&";
    private const string Answer = "{\"state\":\"running\"}";

    private readonly Log _log = new();
    private readonly ConcurrentQueue<string> _delivered = new();
    private readonly ControlChannel _channel;
    private readonly TemporaryFolder _folder = new();

    public ControlClientTests() => _channel = new ControlChannel(_delivered.Enqueue, _log) { StateAnswer = () => Answer };

    public void Dispose()
    {
        _channel.Dispose();
        _folder.Dispose();
    }

    private string Runtime => _folder.Combine("runtime");

    /// <summary>
    /// Passed to the command in place of the process's variables, so no test has to change those.
    /// Any other name comes back as null, that is, unset. Inside this class the name Environment
    /// means this method and not System.Environment.
    /// </summary>
    private string? Environment(string name) => name == "XDG_RUNTIME_DIR" ? Runtime : null;

    [Fact]
    public void The_state_query_brings_back_the_answer_and_a_message_reaches_the_scene()
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg");

        // The spaces around the query are ignored. The answer comes back before the test has
        // called Deliver, so a query does not wait for a frame as a message does.
        Assert.Equal(Answer, ControlClient.Send(socket!.Path, " vesk.state? "));
        Assert.Null(ControlClient.Send(socket.Path, Good));

        Assert.True(SpinWait.SpinUntil(() => _channel.Deliver() > 0 || !_delivered.IsEmpty, TimeSpan.FromSeconds(10)));
        Assert.Equal([Good], _delivered);
    }

    [Fact]
    public void A_player_that_is_not_there_or_does_not_answer_is_named_in_one_line()
    {
        var folder = _folder.Combine("vesk");
        Directory.CreateDirectory(folder);
        var missing = Path.Combine(folder, "missing.sock");
        // Left by a player that ended without removing it: bound, renamed (so closing the socket
        // does not remove it) and listened on by no one.
        var ended = Path.Combine(folder, "ended.sock");
        using (var gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            gone.Bind(new UnixDomainSocketEndPoint(ended + ".bound"));
            File.Move(ended + ".bound", ended);
        }
        // Takes the connection and never answers.
        var silent = Path.Combine(folder, "silent.sock");
        using var mute = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        mute.Bind(new UnixDomainSocketEndPoint(silent));
        // The system completes a connection to a listening socket even if Accept is never called,
        // so the client gets through and then waits in vain.
        mute.Listen(1);

        var cases = new[]
        {
            (missing, "no player is listening: " + missing + " does not exist"),
            (ended, ended + " takes no connection: its player has ended"),
            (silent, "did not answer within 0.3 s"),
        };
        foreach (var (path, expected) in cases)
        {
            // The 300 ms keep the silent case short and reappear as 0.3 s in its expected message.
            var e = Assert.Throws<IOException>(() => ControlClient.Send(path, "vesk.state?", TimeSpan.FromMilliseconds(300)));
            Assert.Contains(expected, e.Message);
        }
    }

    [Fact]
    public void Send_writes_the_answer_to_its_output_and_exits_0()
    {
        var package = TextPackage.Write(_folder.Combine("package"), "Two Words", "EventsProxy");
        // The folder and the name must match what the command derives from XDG_RUNTIME_DIR and the
        // package, here runtime/vesk and "Two Words"; otherwise it would find no player.
        using var socket = _channel.ListenOnSocket(Path.Combine(Runtime, "vesk"), "Two Words");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(ExitCodes.Ok, ControlSendCommand.Run(package, "vesk.state?", output, error, Environment));

        // A StringWriter ends lines in the platform's way, so the line end is made uniform before
        // comparing.
        Assert.Equal(Answer + "\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// No row opens a socket, so even a correct query fails, with Failed. A line that cannot be
    /// sent at all gives Usage instead: the last row holds two valid queries and is refused for the
    /// line break between them.
    /// </summary>
    public static TheoryData<string, bool, int, string> Failures => new()
    {
        // the line, whether the runtime folder is set, the exit code, what standard error says
        { "vesk.state?", true, ExitCodes.Failed, "no player is listening" },
        { "vesk.state?", false, ExitCodes.Failed, "XDG_RUNTIME_DIR is not set" },
        { "hello", true, ExitCodes.Usage, "--send expects a message line or vesk.state?" },
        { "vesk.state?\nvesk.state?", true, ExitCodes.Usage, "takes one line" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Send_fails_in_one_line_with_its_exit_code(string line, bool runtimeSet, int exitCode, string expected)
    {
        var package = TextPackage.Write(_folder.Combine("package"), "pkg", "EventsProxy");
        var output = new StringWriter();
        var error = new StringWriter();

        // The lambda returns null for any name, which makes XDG_RUNTIME_DIR look unset.
        Assert.Equal(exitCode, ControlSendCommand.Run(package, line, output, error, runtimeSet ? Environment : _ => null));

        // A caller that reads the answer from standard output must not find an error text there.
        Assert.Equal("", output.ToString());
        var said = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vesk: ", said);
        Assert.Contains(expected, said);
    }
}
