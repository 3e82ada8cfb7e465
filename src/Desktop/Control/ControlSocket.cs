// A Unix domain socket that accepts control lines from this user only: it lives in a folder of
// the runtime folder that only the user may enter (0700), is itself 0600, and is removed when the
// player ends. Each connection is read on its own background thread.
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Control;

[UnsupportedOSPlatform("windows")]
public sealed class ControlSocket : IDisposable
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode SocketMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int MaxConnections = 8;

    private readonly Socket _listener;
    private readonly ControlChannel _channel;
    private readonly Log _log;
    private readonly List<Socket> _connections = new();
    private readonly PosixSignalRegistration[] _signals;
    private int _closed;

    private ControlSocket(Socket listener, string path, ControlChannel channel, Log log)
    {
        _listener = listener;
        Path = path;
        _channel = channel;
        _log = log;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // Removed as soon as an end signal arrives: the player then ends through its exit steps,
        // but a second signal ends the process before they run, and the socket must not outlive it.
        _signals = EndSignals.Listen(_ => Dispose());
        new Thread(AcceptLoop) { IsBackground = true, Name = "control: socket" }.Start();
    }

    public string Path { get; }

    /// <summary>Listens at "&lt;folder&gt;/&lt;name&gt;.sock", or "&lt;name&gt;-&lt;pid&gt;.sock" when another player holds that.</summary>
    internal static ControlSocket? Open(string folder, string name, ControlChannel channel, Log log)
    {
        try
        {
            PrepareFolder(folder);
            var segment = UserFolders.SafeSegment(name);
            var path = System.IO.Path.Combine(folder, segment + ".sock");
            if (IsListening(path)) path = System.IO.Path.Combine(folder, $"{segment}-{Environment.ProcessId}.sock");
            // Whatever is left at the path is a dead socket of an earlier run: the folder is ours alone.
            File.Delete(path);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                File.SetUnixFileMode(path, SocketMode);
                listener.Listen(MaxConnections);
            }
            catch
            {
                listener.Dispose();
                File.Delete(path);
                throw;
            }
            var socket = new ControlSocket(listener, path, channel, log);
            // Said only once the socket is fully set up, so a script that waits for it may connect at once.
            log.Info($"Control: listening on {path}");
            return socket;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or InvalidDataException)
        {
            log.Error($"Control: cannot listen in {folder}: {e.Message}");
            return null;
        }
    }

    // Made 0700 if new; an existing folder must be a real folder that this user can make 0700
    // (changing the mode fails for anyone but its owner), so no one else can reach the socket.
    private static void PrepareFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.Exists && info.LinkTarget is not null)
            throw new InvalidDataException($"{folder} is a link; the control socket is only made in a real folder.");
        if (!info.Exists) Directory.CreateDirectory(folder, FolderMode);
        File.SetUnixFileMode(folder, FolderMode);
    }

    private static bool IsListening(string path)
    {
        if (!File.Exists(path)) return false;
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AcceptLoop()
    {
        long count = 0;
        while (Volatile.Read(ref _closed) == 0)
        {
            Socket connection;
            try
            {
                connection = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (Volatile.Read(ref _closed) == 0) _log.Error($"Control: the socket stopped accepting: {e.Message}");
                return;
            }
            lock (_connections)
            {
                // Accepted while the socket was closing: Dispose has already closed the others.
                if (Volatile.Read(ref _closed) != 0)
                {
                    connection.Dispose();
                    return;
                }
                if (_connections.Count >= MaxConnections)
                {
                    _log.Warning($"Control: a connection was refused; {MaxConnections} are open already.");
                    connection.Dispose();
                    continue;
                }
                _connections.Add(connection);
            }
            var source = $"socket #{++count}";
            new Thread(() => Serve(connection, source)) { IsBackground = true, Name = $"control: {source}" }.Start();
        }
    }

    private void Serve(Socket connection, string source)
    {
        try
        {
            using var stream = new NetworkStream(connection, ownsSocket: false);
            _channel.Pump(stream, source);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // Closed before it was read (the player is ending, or the peer left at once).
            if (Volatile.Read(ref _closed) == 0) _log.Info($"Control ({source}): closed ({e.Message}).");
        }
        finally
        {
            lock (_connections) _connections.Remove(connection);
            connection.Dispose();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var registration in _signals) registration.Dispose();
        _listener.Dispose();
        lock (_connections)
        {
            foreach (var c in _connections) c.Dispose();
            _connections.Clear();
        }
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Control: cannot remove {Path}: {e.Message}");
        }
    }
}
