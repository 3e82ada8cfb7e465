// The local control channel: message lines written by a script (on standard input, or to a
// user-only socket) become incoming messages of the scene, exactly as the phone would send them.
// Readers run on background threads and only queue checked lines (ControlInbox, bounded per
// reader); the frame loop delivers a budget of them each frame, so a flood neither grows memory
// nor stalls the frames, and a writer that floods is held back rather than losing lines. The
// state query is answered by the reader itself, on the writer's own connection, and so are the
// commands that need no frame (pause, resume, mute, unmute), so they work while the player is
// paused too. Next and previous take their turn among the messages, on the frame loop: the lines
// after one wait for the next frame, so they reach the package it switched to, as written.
using System.Net.Sockets;
using System.Runtime.Versioning;
using Corvane.Common;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Control;

internal sealed class ControlChannel : IDisposable
{
    /// <summary>Lines delivered in one frame at most, so the frame rate holds under a flood.</summary>
    public const int DefaultLinesPerFrame = 64;

    /// <summary>Characters delivered in one frame at most (a single longer line still goes).</summary>
    public const int DefaultCharactersPerFrame = 512 * 1024;

    private readonly Action<string> _deliver;
    private readonly Log _log;
    private readonly int _maxLineBytes;
    private readonly ControlInbox _inbox;
    private readonly List<string> _taken = new();
    // Where delivery of the taken lines goes on (after a command that ends a frame's lines).
    private int _next;
    private readonly List<IDisposable> _owned = new();
    // Read by the reader threads, to keep quiet about streams closed because the channel was.
    private volatile bool _disposed;

    /// <param name="deliver">Takes each line that reads as a message; called by <see cref="Deliver"/>, on the frame loop.</param>
    /// <param name="inbox">Where readers queue their lines; a default-sized one when null.</param>
    public ControlChannel(Action<string> deliver, Log log, int maxLineBytes = ControlLineReader.DefaultMaxLineBytes, ControlInbox? inbox = null)
    {
        _deliver = deliver;
        _log = log;
        _maxLineBytes = maxLineBytes;
        _inbox = inbox ?? new ControlInbox();
    }

    /// <summary>Answers the state query line; called on a reader's thread. Without it the query is refused with a warning.</summary>
    public Func<string>? StateAnswer { get; set; }

    /// <summary>
    /// Carries out a command line (ControlLines.IsCommand): on a reader's thread, or on the frame
    /// loop for those that wait for the messages before them. Null when done, else why it cannot
    /// be (a warning in the log). Without it commands are refused with a warning.
    /// </summary>
    public Func<string, string?>? Commands { get; set; }

    /// <summary>Lines read and waiting for a frame (a hint: readers add to it meanwhile).</summary>
    public int Waiting => _inbox.Waiting;

    /// <summary>
    /// Hands waiting lines to the deliver action (and the commands queued among them to
    /// <see cref="Commands"/>), taking turns among the readers, up to the frame's budget; the rest
    /// wait for the next frame, and so do the lines after next or previous. Call on the frame loop only.
    /// </summary>
    public int Deliver(int maxLines = DefaultLinesPerFrame, int maxCharacters = DefaultCharactersPerFrame)
    {
        if (_next >= _taken.Count)
        {
            _taken.Clear();
            _next = 0;
            _inbox.Take(_taken, maxLines, maxCharacters);
        }
        int count = 0;
        while (_next < _taken.Count)
        {
            var line = _taken[_next++];
            count++;
            if (!ControlLines.IsCommand(line))
            {
                _deliver(line);
                continue;
            }
            CarryOut(line, "frame", 0);
            break;
        }
        return count;
    }

    /// <summary>Reads lines of the stream on a background thread until it ends.</summary>
    /// <param name="reply">Where answers to this writer go (one line each); null when it cannot be answered.</param>
    public Thread Listen(Stream stream, string source, Action<string>? reply = null)
    {
        var thread = new Thread(() => Pump(stream, source, reply)) { IsBackground = true, Name = $"control: {source}" };
        thread.Start();
        return thread;
    }

    /// <summary>Starts the socket listener in the runtime folder; null (and a log entry) if it cannot.</summary>
    /// <param name="timings">How long a connection may go without a complete line; the defaults when null.</param>
    [UnsupportedOSPlatform("windows")]
    public ControlSocket? ListenOnSocket(string runtimeFolder, string name, ControlSocketTimings? timings = null)
    {
        var socket = ControlSocket.Open(runtimeFolder, name, this, _log, timings ?? new ControlSocketTimings());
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

    /// <summary>
    /// Reads the stream to its end (or until the channel closes) on the calling thread, waiting
    /// whenever this reader's queue is full.
    /// </summary>
    /// <param name="reply">Where answers to this writer go (one line each); null when it cannot be answered.</param>
    public void Pump(Stream stream, string source, Action<string>? reply = null)
    {
        var reader = new ControlLineReader(stream, _maxLineBytes);
        var queue = _inbox.Open(source);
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
                else if (line.Trim() == ControlLines.State)
                    Answer(reply, source, number);
                else if (ControlLines.IsCommand(line) && ControlLines.WaitsForMessages(line))
                {
                    if (!_inbox.Add(queue, line.Trim())) break;
                }
                else if (ControlLines.IsCommand(line))
                    CarryOut(line.Trim(), source, number);
                else if (IsMessage(line, source, number) && !_inbox.Add(queue, line))
                    break;
            }
        }
        catch (ControlIdleException e)
        {
            _log.Info($"Control ({source}): closed after {e.Message}.");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // The other end went away or the channel closed: nothing more to read from it.
            if (!_disposed) _log.Info($"Control ({source}): closed ({e.Message}).");
        }
        catch (Exception e)
        {
            // A reader thread that threw would take the whole player down with it.
            _log.Error($"Control ({source}): reading stopped: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _inbox.Finish(queue);
        }
    }

    // An answer that cannot be written (the writer stopped reading, or left) ends this reader:
    // the exception is the stream's, and the caller's handling of a closed stream applies.
    private void Answer(Action<string>? reply, string source, long number)
    {
        if (reply is null || StateAnswer is not { } answer)
        {
            _log.Warning($"Control ({source}) line {number}: the state query cannot be answered on this channel.");
            return;
        }
        reply(answer());
    }

    private void CarryOut(string command, string source, long number)
    {
        var refusal = Commands is { } carryOut ? carryOut(command) : "commands are not carried out on this channel";
        if (refusal is null) return;
        // A command carried out in its turn on the frame loop no longer knows its line's place.
        var place = number > 0 ? $"Control ({source}) line {number}" : "Control";
        _log.Warning($"{place}: {command}: {refusal}.");
    }

    private bool IsMessage(string line, string source, long number)
    {
        if (string.IsNullOrWhiteSpace(line)) return false;
        if (NotAMessage(line) is not { } reason) return true;
        _log.Warning($"Control ({source}) line {number}: dropped, not a message: {reason}");
        return false;
    }

    /// <summary>Why the line does not read as a scene message; null when it does.</summary>
    public static string? NotAMessage(string line)
    {
        try
        {
            EventsProxyMessage.Deserialize(line);
            return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            return e.Message;
        }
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
        // Readers waiting for room wake up and stop.
        _inbox.Close();
        foreach (var o in owned) o.Dispose();
    }
}
