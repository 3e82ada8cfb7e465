// A tiny HTTP server for tests of URL requests: it listens on 127.0.0.1 only, on a free port,
// reads each request (line, headers, a body of its Content-Length), records it, and lets the test's
// handler write whatever response it likes, sound or not. Every connection is closed after one
// response. Disposing stops it and waits for the connections it serves.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vesk.TestSupport;

/// <summary>
/// Path is the request target as sent, including any query. Body is empty, not null, when no
/// Content-Length was given.
/// </summary>
public sealed record ServedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ServedRequest, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// This list is also its own lock, because connection tasks add to it while a test may be
    /// reading.
    /// </summary>
    private readonly List<ServedRequest> _requests = new();
    private readonly List<Task> _connections = new();
    private readonly Task _accepting;

    public LocalHttpServer(Func<ServedRequest, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        // Starting before the accept loop means Port and Url are usable as soon as the constructor
        // returns.
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ServedRequest> Requests
    {
        get
        {
            // Returns a snapshot, so a caller can enumerate it while further requests arrive.
            lock (_requests) return _requests.ToArray();
        }
    }

    /// <summary>Writes a whole response with a Content-Length (or the one given, true or not).</summary>
    public static async Task Respond(Stream stream, int status, string reason, byte[] body, string extraHeaders = "", long? contentLength = null)
    {
        // Each extra header must end with its own CRLF, since the final CRLF here forms the blank
        // line that ends the head. A contentLength of 100 with a 10-byte body makes the client
        // expect 90 bytes that never come.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {contentLength ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
    }

    public static Task Respond(Stream stream, string text) => Respond(stream, 200, "OK", Encoding.UTF8.GetBytes(text));

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Serving is not awaited, so a slow handler does not hold up other clients. The task
            // is kept for Dispose to wait on.
            lock (_connections) _connections.Add(Task.Run(() => ServeAsync(client)));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, _stop.Token);
                // A client that closes before completing its request is neither recorded nor
                // passed to the handler.
                if (request is null) return;
                // Recorded before the handler runs, so a test that has received the response
                // already finds its request in the list.
                lock (_requests) _requests.Add(request);
                await _handler(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away (a timeout, an abort): nothing more to serve.
            }
        }
    }

    private static async Task<ServedRequest?> ReadRequest(Stream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        // Reading one byte at a time stops exactly after the blank line, leaving the body's bytes
        // in the stream for the loop below.
        var one = new byte[1];
        while (head.Count < 65536)
        {
            if (await stream.ReadAsync(one, cancel) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        int filled = 0;
        // One read may return only part of the body, so reading continues until the declared
        // length is filled.
        while (filled < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(filled), cancel);
            if (n == 0) return null;
            filled += n;
        }
        return new ServedRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept and signals handlers through their token, so the wait
        // below can finish early.
        _stop.Cancel();
        _listener.Stop();
        Task[] connections;
        // Copied under the lock but waited on outside it, because the accept loop takes the same
        // lock to add a task.
        lock (_connections) connections = _connections.ToArray();
        // The wait is limited to ten seconds. An exception that ServeAsync does not catch, such as
        // a failed assertion in a handler, surfaces here as an AggregateException if its task was
        // among those copied.
        Task.WaitAll([_accepting, .. connections], TimeSpan.FromSeconds(10));
    }
}
