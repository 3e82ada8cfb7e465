// One accepted connection of the control socket, with how long it has been waiting for its peer:
// the time since its current read began, or zero while it is not reading (handing a line on, or
// waiting for room in the inbox, is the player's delay, not the client's).
using System.Net.Sockets;

namespace Vesk.Desktop.Control;

internal sealed class ControlConnection : IDisposable
{
    private long _readingSince;

    public ControlConnection(Socket socket, string source)
    {
        Socket = socket;
        Source = source;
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

    /// <summary>Milliseconds the current read has waited; 0 when not reading.</summary>
    public long IdleMilliseconds
    {
        get
        {
            var since = Interlocked.Read(ref _readingSince);
            return since == 0 ? 0 : Math.Max(1, Environment.TickCount64 - since);
        }
    }

    public void Dispose()
    {
        Stream.Dispose();
        Socket.Dispose();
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
            Interlocked.Exchange(ref owner._readingSince, Environment.TickCount64);
            try
            {
                return inner.Read(buffer);
            }
            finally
            {
                Interlocked.Exchange(ref owner._readingSince, 0);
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
