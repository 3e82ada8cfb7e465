// The player's own client of the control socket: connects to a running player's socket, sends one
// line and, for the state query, reads the one line of its answer. Failures come back as one
// readable line (no player listening, a player that has ended, no answer in time), never as a
// socket error code.
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;

namespace Vesk.Desktop.Control;

[UnsupportedOSPlatform("windows")]
internal static class ControlClient
{
    /// <summary>How long the client waits for the player's answer.</summary>
    public static readonly TimeSpan DefaultAnswerWait = TimeSpan.FromSeconds(5);

    // The state answer is a short line; anything longer is not an answer of the player's.
    private const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Whether the player answers the line (only the state query is answered).</summary>
    public static bool ExpectsAnswer(string line) => line.Trim() == ControlLines.State;

    /// <summary>Sends one line; returns the answer line when the line expects one, else null.</summary>
    /// <exception cref="IOException">The player could not be reached or did not answer; the message says why.</exception>
    public static string? Send(string socketPath, string line, TimeSpan? answerWait = null)
    {
        if (line.Contains('\n') || line.Contains('\r')) throw new ArgumentException("A control line cannot hold a line end.", nameof(line));
        var wait = (int)(answerWait ?? DefaultAnswerWait).TotalMilliseconds;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = wait, SendTimeout = wait };
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException e)
        {
            throw new IOException(e.SocketErrorCode switch
            {
                SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported when !File.Exists(socketPath) =>
                    $"no player is listening: {socketPath} does not exist (start the player with --listen-socket)",
                SocketError.ConnectionRefused => $"{socketPath} takes no connection: its player has ended",
                _ => $"cannot connect to {socketPath}: {e.Message}",
            }, e);
        }
        try
        {
            socket.Send(Encoding.UTF8.GetBytes(line + "\n"));
            if (!ExpectsAnswer(line)) return null;
            return ReadLine(socket, socketPath);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            throw new IOException($"the player on {socketPath} did not answer within {wait / 1000.0:0.#} s", e);
        }
        catch (SocketException e)
        {
            throw new IOException($"the connection to {socketPath} failed: {e.Message}", e);
        }
    }

    private static string ReadLine(Socket socket, string socketPath)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            int n = socket.Receive(buffer);
            if (n == 0) throw new IOException($"the player on {socketPath} closed the connection without an answer");
            var end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            received.AddRange(buffer.AsSpan(0, end < 0 ? n : end).ToArray());
            if (received.Count > MaxAnswerBytes) throw new IOException($"the answer from {socketPath} is over {MaxAnswerBytes} bytes");
            if (end >= 0) return Encoding.UTF8.GetString(received.ToArray()).TrimEnd('\r');
        }
    }
}
