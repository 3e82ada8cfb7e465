/*
 * Runs the control channel on in-memory streams, and once on a real Unix socket, to check how it
 * treats the state query among ordinary messages. Pump reads a stream to its end on the calling
 * thread and answers queries through the reply callback; Deliver then passes the waiting messages
 * to the queue of delivered lines. Log entries are kept in memory, since refusals and closed
 * connections show only there. The tests share these fields, but xUnit builds a new instance for
 * each test case.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Control;

namespace Desktop.Tests.Control;

/// <summary>The state query line: answered to its writer at once, never handed to the scene.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class ControlStateQueryTests : IDisposable
{
    private const string Good = "vesk.settings;onSettingChange;PARAMETERS;key&Label&value&hi&";
    private const string Answer = "{\"state\":\"running\"}";

    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();
    private readonly ConcurrentQueue<string> _delivered = new();
    private readonly ControlChannel _channel;
    private readonly TemporaryFolder _folder = new();

    public ControlStateQueryTests()
    {
        _log.AddSink(_entries);
        _channel = new ControlChannel(_delivered.Enqueue, _log) { StateAnswer = () => Answer };
    }

    public void Dispose()
    {
        // The channel goes first, because its socket lies in the folder that is deleted next.
        _channel.Dispose();
        _folder.Dispose();
    }

    private static MemoryStream Lines(string text) => new(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("vesk.state?\n")]
    [InlineData("vesk.state?\r\n")]
    [InlineData("  vesk.state? \n")]
    public void The_query_is_answered_to_its_writer_and_messages_around_it_still_arrive(string query)
    {
        var replies = new List<string>();

        _channel.Pump(Lines($"{Good}\n{query}{Good}\n"), "stdin", reply: replies.Add);
        _channel.Deliver();

        Assert.Equal([Answer], replies);
        Assert.Equal([Good, Good], _delivered);
        // No warning may appear: the query has to be recognised before the check that drops lines
        // which are not messages.
        Assert.Empty(_entries.OfLevel(LogLevel.Warning));
    }

    [Theory]
    [InlineData("vesk.state")]
    [InlineData("VESK.STATE?")]
    [InlineData("vesk.state??")]
    public void Lines_that_only_resemble_the_query_are_not_answered(string line)
    {
        var replies = new List<string>();

        _channel.Pump(Lines(line + "\n"), "stdin", reply: replies.Add);

        Assert.Empty(replies);
        // The match is exact apart from surrounding white space: a missing or doubled question
        // mark or another case makes the line an ordinary one, which is dropped with its line
        // number.
        Assert.Contains("line 1: dropped, not a message", Assert.Single(_entries.OfLevel(LogLevel.Warning)).Text);
    }

    [Fact]
    public void Without_a_way_to_answer_the_query_is_refused_with_a_warning()
    {
        using var channel = new ControlChannel(_delivered.Enqueue, _log);

        // Both halves of an answer are tried without the other: this channel has a reply callback
        // but no StateAnswer, the next call has a StateAnswer but no callback. Both log to the
        // same sink, hence two warnings.
        channel.Pump(Lines("vesk.state?\n"), "stdin", reply: _ => Assert.Fail("answered without an answer"));
        _channel.Pump(Lines("vesk.state?\n"), "pipe");

        var warnings = _entries.OfLevel(LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("line 1: the state query cannot be answered", w.Text));
        Assert.Empty(_delivered);
    }

    [Fact]
    public void A_writer_that_cannot_take_its_answer_ends_its_reader_quietly()
    {
        // The exception from the callback must stay inside Pump and end the reading, so the good
        // message after the query is not delivered. A writer that has gone is logged as a closed
        // connection, not as an error.
        _channel.Pump(Lines($"vesk.state?\n{Good}\n"), "socket #1", reply: _ => throw new SocketException((int)SocketError.ConnectionReset));
        _channel.Deliver();

        Assert.Empty(_delivered);
        Assert.Empty(_entries.OfLevel(LogLevel.Error));
        Assert.Contains(_entries.OfLevel(LogLevel.Info), e => e.Text.Contains("Control (socket #1): closed", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_socket_the_answer_comes_back_on_the_same_connection()
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg");
        Assert.NotNull(socket);
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(socket.Path));
        // Makes a missing answer fail after ten seconds instead of blocking the test for good.
        client.ReceiveTimeout = 10_000;

        client.Send(Encoding.UTF8.GetBytes("vesk.state?\nvesk.state?\n"));
        var received = new StringBuilder();
        var buffer = new byte[256];
        // A stream socket keeps no message borders: both answers may come in one read or in
        // pieces. Counting newlines works because each answer ends with one and contains none.
        while (received.ToString().Count(c => c == '\n') < 2)
        {
            // Zero bytes mean that the other side closed the connection; without the check below
            // the loop would never end.
            int n = client.Receive(buffer);
            Assert.True(n > 0, "the connection closed before both answers came");
            received.Append(Encoding.UTF8.GetString(buffer, 0, n));
        }

        Assert.Equal($"{Answer}\n{Answer}\n", received.ToString());
    }
}
