// The local control channel: message lines written by a script (on standard input, or to a
// user-only socket) become incoming messages of the scene, exactly as the phone would send them.
// Readers run on background threads and only hand checked lines on; the frame loop delivers them.
using System.Runtime.Versioning;
using Corvane.Common;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Control;

public sealed class ControlChannel : IDisposable
{
    private readonly Action<string> _deliver;
    private readonly Log _log;
    private readonly int _maxLineBytes;
    private readonly List<IDisposable> _owned = new();
    // Read by the reader threads, to keep quiet about streams closed because the channel was.
    private volatile bool _disposed;

    /// <param name="deliver">Takes each line that reads as a message; called on reader threads.</param>
    public ControlChannel(Action<string> deliver, Log log, int maxLineBytes = ControlLineReader.DefaultMaxLineBytes)
    {
        _deliver = deliver;
        _log = log;
        _maxLineBytes = maxLineBytes;
    }

    /// <summary>Reads lines of the stream on a background thread until it ends.</summary>
    public Thread Listen(Stream stream, string source)
    {
        var thread = new Thread(() => Pump(stream, source)) { IsBackground = true, Name = $"control: {source}" };
        thread.Start();
        return thread;
    }

    /// <summary>Starts the socket listener in the runtime folder; null (and a log entry) if it cannot.</summary>
    [UnsupportedOSPlatform("windows")]
    public ControlSocket? ListenOnSocket(string runtimeFolder, string name)
    {
        var socket = ControlSocket.Open(runtimeFolder, name, this, _log);
        if (socket is null) return null;
        lock (_owned)
        {
            if (_disposed)
            {
                socket.Dispose();
                return null;
            }
            _owned.Add(socket);
        }
        return socket;
    }

    /// <summary>Reads the stream to its end on the calling thread.</summary>
    public void Pump(Stream stream, string source)
    {
        var reader = new ControlLineReader(stream, _maxLineBytes);
        long number = 0;
        try
        {
            while (true)
            {
                var status = reader.Read(out var line, out var length);
                if (status == LineStatus.End) break;
                number++;
                if (status == LineStatus.TooLong)
                    _log.Warning($"Control ({source}) line {number}: rejected: {length} bytes is over the limit of {_maxLineBytes}.");
                else
                    Handle(line, source, number);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The other end went away or the channel closed: nothing more to read from it.
            if (!_disposed) _log.Info($"Control ({source}): closed ({e.Message}).");
        }
        catch (Exception e)
        {
            // A reader thread that threw would take the whole player down with it.
            _log.Error($"Control ({source}): reading stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Handle(string line, string source, long number)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        try
        {
            EventsProxyMessage.Deserialize(line);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            _log.Warning($"Control ({source}) line {number}: dropped, not a message: {e.Message}");
            return;
        }
        _deliver(line);
    }

    public void Dispose()
    {
        IDisposable[] owned;
        lock (_owned)
        {
            _disposed = true;
            owned = _owned.ToArray();
            _owned.Clear();
        }
        foreach (var o in owned) o.Dispose();
    }
}
