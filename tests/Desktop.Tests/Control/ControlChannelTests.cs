/*
 * Drives ControlChannel, which reads control lines from a stream or a Unix socket, checks them,
 * and holds them until Deliver hands them on. The tests judge it by two records: accepted lines in
 * _delivered and log entries in _entries. A call to Deliver plays the part of one frame of the
 * player. Socket clients are read in the background, so those tests poll with a time limit instead
 * of expecting a result at once. Timings shortens the limit under test, and Drip supplies clients
 * that send bytes but never finish a line.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Control;

namespace Desktop.Tests.Control;

[UnsupportedOSPlatform("windows")]
public sealed class ControlChannelTests : IDisposable
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();
    private readonly ConcurrentQueue<string> _delivered = new();
    private readonly ControlChannel _channel;
    private readonly TemporaryFolder _folder = new();

    public ControlChannelTests()
    {
        // The sink is added before the channel exists, so that whatever the channel logs from its
        // construction on is caught.
        _log.AddSink(_entries);
        _channel = new ControlChannel(_delivered.Enqueue, _log);
    }

    public void Dispose()
    {
        // The channel goes first, because its sockets lie inside the temporary folder.
        _channel.Dispose();
        _folder.Dispose();
    }

    private const string Good = "vesk.settings;onSettingChange;PARAMETERS;key&Label&value&hi&";

    [Fact]
    public void A_line_that_is_not_a_message_is_logged_and_dropped_and_later_lines_still_arrive()
    {
        var input = $"not a message\n\n{Good}\nh;m;string;x\nh;m;2;7\n";

        _channel.Pump(new MemoryStream(Encoding.UTF8.GetBytes(input)), "stdin");
        _channel.Deliver();

        Assert.Equal([Good, "h;m;2;7"], _delivered);
        var warnings = _entries.OfLevel(LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("(stdin) line 1: dropped", warnings[0].Text);
        Assert.Contains("(stdin) line 4: dropped", warnings[1].Text);
    }

    [Fact]
    public void A_line_over_64_KiB_is_rejected_with_a_log_entry_and_the_next_line_works()
    {
        // The prefix has 11 characters, so the line is 65536 + 11 = 65547 bytes long. The text is
        // plain ASCII, so its Length is also the byte count that the warning quotes.
        var huge = "h;m;STRING;" + new string('z', 64 * 1024);

        _channel.Pump(new MemoryStream(Encoding.UTF8.GetBytes($"{huge}\n{Good}\n")), "stdin");
        _channel.Deliver();

        Assert.Equal([Good], _delivered);
        // A single warning also shows that the rest of the long line was thrown away up to its
        // line end; a tail read as a new line would be dropped with a second warning.
        var warning = Assert.Single(_entries.OfLevel(LogLevel.Warning));
        Assert.Contains($"line 1: rejected: {huge.Length} bytes is over the limit of 65536", warning.Text);
    }

    [Fact]
    public void The_socket_is_user_only_delivers_lines_and_is_removed_when_closed()
    {
        var folder = _folder.Combine("vesk");
        using var socket = _channel.ListenOnSocket(folder, "my/pkg");
        Assert.NotNull(socket);
        // A slash kept in the name would point into a subfolder, so it becomes an underscore.
        Assert.Equal(Path.Combine(folder, "my_pkg.sock"), socket.Path);
        // The folder gets mode 0700 and the socket 0600, which keeps other users from entering the
        // one and connecting to the other.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket.Path));

        // The client closes right after sending, so both lines must still be read from a
        // connection whose other end is gone.
        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(socket.Path));
            client.Send(Encoding.UTF8.GetBytes($"garbage\n{Good}\n"));
        }
        // The lines arrive on another thread, so Deliver is called again and again until one has
        // come through, for at most ten seconds.
        Assert.True(SpinWait.SpinUntil(() => _channel.Deliver() > 0 || _delivered.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(Good, _delivered.Single());
        Assert.Contains(_entries.OfLevel(LogLevel.Warning), e => e.Text.Contains("(socket #1) line 1: dropped"));

        // Closed here to see the file disappear; the using closes it once more at the end of the
        // test, so Dispose has to bear a second call.
        socket.Dispose();
        Assert.False(File.Exists(socket.Path));
    }

    [Fact]
    public void A_second_player_of_the_same_package_gets_its_own_socket_and_a_stale_one_is_replaced()
    {
        var folder = _folder.Combine("vesk");
        Directory.CreateDirectory(folder);
        var stale = Path.Combine(folder, "pkg.sock");
        // An ordinary file under the socket's name plays the left-over: nobody listens on it, so
        // the first player takes the path. The second finds a live socket there and adds the
        // process id to its own name.
        File.WriteAllText(stale, "left over");

        using var first = _channel.ListenOnSocket(folder, "pkg");
        using var second = _channel.ListenOnSocket(folder, "pkg");

        Assert.Equal(stale, first!.Path);
        Assert.Equal(Path.Combine(folder, $"pkg-{Environment.ProcessId}.sock"), second!.Path);
    }

    [Fact]
    public void Players_of_one_package_started_at_once_each_get_a_live_socket_of_their_own()
    {
        // The six players share one process id, so the name with the id added can serve only one
        // of them, and the others need further names. A race may not show in one round, hence
        // fifteen, and each reuses the folder that the round before must have left empty.
        const int players = 6, rounds = 15;
        var folder = _folder.Combine("vesk");
        for (int round = 0; round < rounds; round++)
        {
            var opened = new ControlSocket?[players];
            // The barrier lets the threads go together, so that their searches for a free name
            // overlap as much as possible.
            using (var start = new Barrier(players))
            {
                var threads = Enumerable.Range(0, players).Select(p => new Thread(() =>
                {
                    start.SignalAndWait();
                    opened[p] = _channel.ListenOnSocket(folder, "pkg");
                })).ToArray();
                foreach (var t in threads) t.Start();
                foreach (var t in threads) t.Join();
            }
            try
            {
                Assert.All(opened, s => Assert.NotNull(s));
                Assert.Equal(players, opened.Select(s => s!.Path).Distinct().Count());
                // Different paths are not enough, since one player could have replaced another's
                // socket file. Connecting shows that somebody still listens behind each path.
                foreach (var s in opened)
                    using (var client = Connect(s!.Path)) { }
            }
            finally
            {
                // Runs after a failed assertion too; an entry may be null when its player got no
                // socket.
                foreach (var s in opened) s?.Dispose();
            }
            Assert.Empty(Directory.GetFiles(folder, "*.sock"));
            // Names that begin with a dot are checked as well, so no hidden file made while
            // claiming a name may stay behind.
            Assert.Empty(Directory.GetFiles(folder, ".*"));
        }
        Assert.Empty(_entries.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_folder_that_is_a_link_is_refused()
    {
        var real = _folder.Combine("real");
        Directory.CreateDirectory(real);
        var link = _folder.Combine("link");
        Directory.CreateSymbolicLink(link, real);

        // The refusal is a null result with an error entry, not an exception. The empty target
        // folder shows that nothing was created through the link.
        Assert.Null(_channel.ListenOnSocket(link, "pkg"));
        Assert.Contains(_entries.OfLevel(LogLevel.Error), e => e.Text.Contains("is a link"));
        Assert.Empty(Directory.GetFileSystemEntries(real));
    }

    private static Socket Connect(string path)
    {
        // The timeout turns a connection that the player never closes into a failed test: Receive
        // throws TimedOut, which ClosedByPlayer does not catch, instead of waiting forever.
        var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 20_000 };
        client.Connect(new UnixDomainSocketEndPoint(path));
        return client;
    }

    /// <summary>
    /// The defaults of 60 seconds lie far beyond the length of a test, so only a limit that the
    /// test shortens can close a connection.
    /// </summary>
    private static ControlSocketTimings Timings(double idleSeconds = 60, double partialSeconds = 60, double giveWaySeconds = 1) => new()
    {
        IdleTimeout = TimeSpan.FromSeconds(idleSeconds),
        PartialLineTimeout = TimeSpan.FromSeconds(partialSeconds),
        GiveWayAfter = TimeSpan.FromSeconds(giveWaySeconds),
    };

    // Sends one byte without a line end to each client every interval until disposed.
    private sealed class Drip : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;

        public Drip(IReadOnlyList<Socket> clients, TimeSpan interval)
        {
            _thread = new Thread(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    // Sending fails once the player has closed a connection, which these tests
                    // provoke on purpose. The failure is passed over so that the other clients
                    // keep getting their bytes.
                    foreach (var c in clients)
                        try { c.Send("x"u8); } catch (SocketException) { } catch (ObjectDisposedException) { }
                    // Waiting on the token's handle instead of sleeping lets Dispose end the pause
                    // at once.
                    _stop.Token.WaitHandle.WaitOne(interval);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public void Dispose()
        {
            // After the join no more bytes are sent. Tests create the drip after its clients, so
            // it is disposed before them and its thread has ended when they close.
            _stop.Cancel();
            _thread.Join();
        }
    }

    // The player's end closes: the client reads the end of the stream, or a reset where bytes it
    // sent were still unread.
    private static bool ClosedByPlayer(Socket client)
    {
        try
        {
            return client.Receive(new byte[1]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    /// <summary>
    /// In the second row a byte arrives every 50 ms and the connection still closes after 0.3 s,
    /// because only a complete line counts as activity. The third row sends the same and swaps the
    /// two limits, so the logged reason shows which of them did the closing.
    /// </summary>
    public static TheoryData<string, double, double, string> Closings => new()
    {
        // what the client sends, idle and partial-line limits in seconds, the reason logged
        { "nothing", 0.3, 60, "closed after 0.3 s without a complete line" },
        { "a byte now and then", 0.3, 60, "closed after 0.3 s without a complete line" },
        { "a byte now and then", 60, 0.3, "closed after a line was left unfinished for 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_connection_without_complete_lines_is_closed(string sends, double idleSeconds, double partialSeconds, string reason)
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg", Timings(idleSeconds, partialSeconds));
        using var client = Connect(socket!.Path);
        using var drip = sends == "nothing" ? null : new Drip([client], TimeSpan.FromMilliseconds(50));

        Assert.True(ClosedByPlayer(client));
        // The client can notice the close before the log entry is written, so the entry gets up to
        // five more seconds. The log is shown if it never comes.
        Assert.True(SpinWait.SpinUntil(() => _entries.Entries.Any(e => e.Text.Contains($"(socket #1): {reason}")), TimeSpan.FromSeconds(5)),
            string.Join("\n", _entries.Entries));
    }

    [Fact]
    public void A_connection_that_sends_complete_lines_keeps_its_place_past_the_limits()
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg", Timings(idleSeconds: 0.3, partialSeconds: 0.3));
        using var client = Connect(socket!.Path);

        for (int i = 0; i < 10; i++)
        {
            client.Send(Encoding.UTF8.GetBytes(Good + "\n"));
            Thread.Sleep(100);
            _channel.Deliver();
        }

        Assert.Equal(10, _delivered.Count);
        Assert.DoesNotContain(_entries.Entries, e => e.Text.Contains("closed"));
    }

    [Fact]
    public void When_every_connection_is_taken_the_longest_idle_one_makes_room_for_a_newcomer()
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg", Timings(giveWaySeconds: 0.3));
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < ControlSocket.MaxConnections; i++) idle.Add(Connect(socket!.Path));
            // Half a second passes the 0.3 s after which a connection may be made to give way, but
            // stays far below the idle limit of 60 s. A close can therefore only come from the
            // newcomer.
            Thread.Sleep(500);
            using var newcomer = Connect(socket!.Path);
            newcomer.Send(Encoding.UTF8.GetBytes(Good + "\n"));

            Assert.True(SpinWait.SpinUntil(() => _channel.Deliver() > 0 || !_delivered.IsEmpty, TimeSpan.FromSeconds(10)), string.Join("\n", _entries.Entries));
            Assert.Equal(Good, _delivered.Single());
            Assert.Contains(_entries.Entries, e => e.Text.Contains("(socket #1): closed after") && e.Text.Contains($"to make room for socket #{ControlSocket.MaxConnections + 1}"));
            // idle[0] connected first, so it is socket #1 and has been idle longest. Zero bytes
            // means that the player closed it.
            Assert.Equal(0, idle[0].Receive(new byte[1]));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public void Connections_that_trickle_bytes_without_a_line_end_make_room_for_a_newcomer()
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg", Timings(giveWaySeconds: 0.3));
        var drippers = Enumerable.Range(0, ControlSocket.MaxConnections).Select(_ => Connect(socket!.Path)).ToList();
        try
        {
            // A byte every 100 ms means that no connection is silent for 0.3 s. They can give way
            // only if idleness is measured from the last complete line and not from the last byte.
            using var drip = new Drip(drippers, TimeSpan.FromMilliseconds(100));
            Thread.Sleep(500);
            using var newcomer = Connect(socket!.Path);
            newcomer.Send(Encoding.UTF8.GetBytes(Good + "\n"));

            Assert.True(SpinWait.SpinUntil(() => _channel.Deliver() > 0 || !_delivered.IsEmpty, TimeSpan.FromSeconds(10)), string.Join("\n", _entries.Entries));
            Assert.Equal(Good, _delivered.Single());
            Assert.DoesNotContain(_entries.Entries, e => e.Text.Contains("refused"));
            Assert.Contains(_entries.Entries, e => e.Text.Contains("without a complete line, to make room for socket #"));
        }
        finally
        {
            foreach (var c in drippers) c.Dispose();
        }
    }

    [Fact]
    public void A_client_that_floods_the_socket_is_held_back_and_another_client_is_served_in_the_next_frame()
    {
        using var socket = _channel.ListenOnSocket(_folder.Combine("vesk"), "pkg");
        using var flood = Connect(socket!.Path);
        // A send that stays blocked for 200 ms throws instead of hanging the test, which is how
        // the loop below learns that the writer is being held back.
        flood.SendTimeout = 200;
        var line = Encoding.UTF8.GetBytes($"vesk.settings;onSettingChange;PARAMETERS;key&Flood&value&{new string('x', 1000)}&\n");
        long sent = 0;
        // With no frame taking lines, the writer is soon held back by the socket itself.
        try
        {
            for (; sent < 1_000_000; sent++) flood.Send(line);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
        }
        // The loop's upper bound makes a channel that takes lines without end fail here instead of
        // running on.
        Assert.True(sent < 1_000_000, "the socket took a million lines without a frame delivering any");
        // The channel holds exactly one source's share; what else was sent waits in the socket's
        // own buffers.
        Assert.Equal(ControlInbox.DefaultLinesPerSource, _channel.Waiting);

        using var quiet = Connect(socket.Path);
        quiet.Send(Encoding.UTF8.GetBytes(Good + "\n"));
        // The quiet client has a share of its own, so its line is taken in although the flood's
        // share is full.
        Assert.True(SpinWait.SpinUntil(() => _channel.Waiting > ControlInbox.DefaultLinesPerSource, TimeSpan.FromSeconds(10)));

        // In order of arrival both lines would come from the flood. Finding Good among just two
        // shows that the sources take turns.
        Assert.Equal(2, _channel.Deliver(maxLines: 2));
        Assert.Contains(Good, _delivered);
    }
}
