// One accepted connection of the control socket, with the clocks that say whether it still earns
// its place: the time waited for its peer since its last complete line, and since the first byte
// of a line it has not finished. Both count only while a read waits for the peer (handing a line
// on, or waiting for room in the inbox, is the player's delay, not the client's), and a byte that
// ends no line restarts neither, so a client cannot hold its place by sending a byte now and then.
// Each read waits at most until the nearer of the two limits; past it the read ends the connection.
using System.Net.Sockets;

namespace Vesk.Desktop.Control;

internal sealed class ControlConnection : IDisposable
{
    private readonly object _gate = new();
    private readonly ControlSocketTimings _timings;
    // Milliseconds waited for the peer before the current read, since the last line end and since
    // the first byte of the unfinished line (-1 while no line is begun).
    private long _sinceLine;
    private long _sincePartial = -1;
    // When the current read began (Environment.TickCount64); 0 while not reading.
    private long _readingSince;

    public ControlConnection(Socket socket, string source, ControlSocketTimings timings)
    {
        Socket = socket;
        Source = source;
        _timings = timings;
        Stream = new WatchedStream(new NetworkStream(socket, ownsSocket: false), this);
    }

    public Socket Socket { get; }
    public string Source { get; }
    public Stream Stream { get; }

    /// <summary>Writes one line back to the peer; only the connection's own reader thread calls it.</summary>
    public void Reply(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        for (int sent = 0; sent < bytes.Length;) sent += Socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    /// <summary>Milliseconds waited for the peer since its last complete line (or since it connected).</summary>
    public long MillisecondsWithoutLine
    {
        get
        {
            lock (_gate) return _sinceLine + (_readingSince == 0 ? 0 : Environment.TickCount64 - _readingSince);
        }
    }

    public void Dispose()
    {
        Stream.Dispose();
        Socket.Dispose();
    }

    // How long the next read may wait for the peer, and what is said when it waits that long.
    private (long Milliseconds, string Reason) Allowance()
    {
        lock (_gate)
        {
            var idle = (long)_timings.IdleTimeout.TotalMilliseconds;
            var allowance = (idle - _sinceLine, $"{Seconds(idle)} s without a complete line");
            if (_sincePartial < 0) return allowance;
            var partial = (long)_timings.PartialLineTimeout.TotalMilliseconds;
            return partial - _sincePartial < allowance.Item1 ? (partial - _sincePartial, $"a line was left unfinished for {Seconds(partial)} s") : allowance;
        }
    }

    private static string Seconds(long milliseconds) => (milliseconds / 1000.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    private void BeginRead()
    {
        lock (_gate) _readingSince = Environment.TickCount64;
    }

    private void EndRead(ReadOnlySpan<byte> read)
    {
        lock (_gate)
        {
            var waited = Environment.TickCount64 - _readingSince;
            _readingSince = 0;
            _sinceLine += waited;
            if (_sincePartial >= 0) _sincePartial += waited;
            var lastEnd = read.LastIndexOf((byte)'\n');
            if (lastEnd >= 0)
            {
                _sinceLine = 0;
                _sincePartial = lastEnd == read.Length - 1 ? -1 : 0;
            }
            else if (read.Length > 0 && _sincePartial < 0)
            {
                _sincePartial = 0;
            }
        }
    }

    private sealed class WatchedStream(NetworkStream inner, ControlConnection owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var (allowance, reason) = owner.Allowance();
            if (allowance <= 0) throw new ControlIdleException(reason);
            owner.Socket.ReceiveTimeout = (int)Math.Min(allowance, int.MaxValue);
            owner.BeginRead();
            int read = 0;
            try
            {
                read = inner.Read(buffer);
                return read;
            }
            catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                throw new ControlIdleException(reason);
            }
            finally
            {
                owner.EndRead(buffer[..Math.Max(read, 0)]);
            }
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A connection ran out of time to send its line; the message says after what.</summary>
internal sealed class ControlIdleException(string reason) : IOException(reason);
