// A Unix domain socket that accepts control lines from this user only: it lives in a folder of
// the runtime folder that only the user may enter (0700), is itself 0600, and is removed when the
// player ends. Players of one package take their socket names in turn, under a lock file beside
// the sockets; a socket gets its name only once it listens, and a socket at a name is removed only
// when it takes no connection while the lock is held, so no player removes the live socket of
// another (nor a half-made one). Each connection is read on its own background thread and keeps
// its place only by sending complete lines (ControlSocketTimings): one that sends none for the
// idle timeout, or leaves a line unfinished too long, is closed, and when the connections are at
// their limit the one longest without a complete line makes room for a newcomer, so neither idle
// clients nor ones that trickle a byte now and then can lock the others out.
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.Control;

[UnsupportedOSPlatform("windows")]
internal sealed partial class ControlSocket : IDisposable
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode SocketMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>Connections open at once; past it the one longest without a complete line gives way.</summary>
    public const int MaxConnections = 64;

    private readonly Socket _listener;
    private readonly ControlChannel _channel;
    private readonly Log _log;
    private readonly ControlSocketTimings _timings;
    private readonly List<ControlConnection> _connections = new();
    private readonly PosixSignalRegistration[] _signals;
    private int _closed;

    private ControlSocket(Socket listener, string path, ControlChannel channel, Log log, ControlSocketTimings timings)
    {
        _listener = listener;
        Path = path;
        _channel = channel;
        _log = log;
        _timings = timings;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // Removed as soon as an end signal arrives: the player then ends through its exit steps,
        // but a second signal ends the process before they run, and the socket must not outlive it.
        _signals = EndSignals.Listen(_ => Dispose());
        new Thread(AcceptLoop) { IsBackground = true, Name = "control: socket" }.Start();
    }

    public string Path { get; }

    /// <summary>The socket a player of the package listens on first; a second one takes a name with its process id.</summary>
    public static string PathFor(string runtimeFolder, string packageName) =>
        System.IO.Path.Combine(runtimeFolder, UserFolders.SafeSegment(packageName) + ".sock");

    // How long a start waits for another player of the package to finish taking its name.
    private static readonly TimeSpan NameLockWait = TimeSpan.FromSeconds(5);

    // Names a player of one process tries in turn, after the package's own.
    private const int MaxNamesPerProcess = 8;

    /// <summary>
    /// Listens at "&lt;folder&gt;/&lt;name&gt;.sock", or at "&lt;name&gt;-&lt;pid&gt;.sock" (then
    /// "-&lt;pid&gt;-2" and on) when a live player holds that.
    /// </summary>
    internal static ControlSocket? Open(string folder, string name, ControlChannel channel, Log log, ControlSocketTimings timings)
    {
        timings.Check();
        try
        {
            PrepareFolder(folder);
            var segment = UserFolders.SafeSegment(name);
            Socket listener;
            string path;
            // Players of the package started at the same moment (one per monitor) take their names
            // in turn, each binding and listening before it lets go: so a socket found at a name
            // under this lock is either live or left by a player that has ended, never half made.
            using (FileLock.Take(System.IO.Path.Combine(folder, segment + ".lock"), NameLockWait))
                (listener, path) = BindFreeName(folder, segment);
            var socket = new ControlSocket(listener, path, channel, log, timings);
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

    private static (Socket Listener, string Path) BindFreeName(string folder, string segment)
    {
        var names = new[] { segment, $"{segment}-{Environment.ProcessId}" }
            .Concat(Enumerable.Range(2, MaxNamesPerProcess - 1).Select(n => $"{segment}-{Environment.ProcessId}-{n}"));
        // Bound and listening under a name of its own first, then given its public name in one
        // step: a socket at a public name always takes connections, and the listener, when it
        // closes, removes only the private name it was bound to (long gone), never the public one,
        // which by then may be another player's.
        var bound = System.IO.Path.Combine(folder, $".bind-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}.sock");
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(bound));
            File.SetUnixFileMode(bound, SocketMode);
            listener.Listen(MaxConnections);
            foreach (var candidate in names)
            {
                var path = System.IO.Path.Combine(folder, candidate + ".sock");
                if (TryLink(bound, path)) return (listener, path);
                if (IsListening(path)) continue;
                // Left by a player that ended without removing it: the folder is this user's alone.
                File.Delete(path);
                if (TryLink(bound, path)) return (listener, path);
            }
            throw new IOException($"live players hold every name this one may take for {segment}");
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        finally
        {
            File.Delete(bound);
        }
    }

    // Gives the socket a second name, failing (false) rather than replacing anything at it.
    private static bool TryLink(string existing, string path)
    {
        if (Link(existing, path) == 0) return true;
        var error = Marshal.GetLastPInvokeError();
        if (error == AlreadyExists) return false;
        throw new IOException($"cannot name the socket {path}: {Marshal.GetPInvokeErrorMessage(error)}");
    }

    // EEXIST
    private const int AlreadyExists = 17;

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string path);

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
            var source = $"socket #{++count}";
            ControlConnection? made = null;
            lock (_connections)
            {
                // Accepted while the socket was closing: Dispose has already closed the others.
                if (Volatile.Read(ref _closed) != 0)
                {
                    connection.Dispose();
                    return;
                }
                if (_connections.Count >= MaxConnections && !MakeRoom(source))
                {
                    _log.Warning($"Control ({source}): refused; {MaxConnections} connections are open and all of them are in use.");
                    connection.Dispose();
                    continue;
                }
                // A peer that asks but never reads its answers is held up as long as an idle one.
                connection.SendTimeout = (int)_timings.IdleTimeout.TotalMilliseconds;
                made = new ControlConnection(connection, source, _timings);
                _connections.Add(made);
            }
            new Thread(() => Serve(made)) { IsBackground = true, Name = $"control: {source}" }.Start();
        }
    }

    // Closes the connection longest without a complete line, if it has gone long enough without one.
    private bool MakeRoom(string newcomer)
    {
        ControlConnection? longest = null;
        long idle = 0;
        foreach (var c in _connections)
        {
            var without = c.MillisecondsWithoutLine;
            if (longest is null || without > idle) (longest, idle) = (c, without);
        }
        if (longest is null || idle < _timings.GiveWayAfter.TotalMilliseconds) return false;
        _log.Info($"Control ({longest.Source}): closed after {idle / 1000.0:0.#} s without a complete line, to make room for {newcomer}.");
        _connections.Remove(longest);
        longest.Dispose();
        return true;
    }

    private void Serve(ControlConnection connection)
    {
        try
        {
            _channel.Pump(connection.Stream, connection.Source, connection.Reply);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // Closed before it was read (the player is ending, or the peer left at once).
            if (Volatile.Read(ref _closed) == 0) _log.Info($"Control ({connection.Source}): closed ({e.Message}).");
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
        // Removed while still listening: a player starting now finds the name free or live, never
        // a closed socket that it would remove and replace just before this one removed the path.
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Control: cannot remove {Path}: {e.Message}");
        }
        _listener.Dispose();
        lock (_connections)
        {
            foreach (var c in _connections) c.Dispose();
            _connections.Clear();
        }
    }
}
