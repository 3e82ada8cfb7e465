// An HTTP transport without a network, for headless runs and tests: replies come from a table of
// URLs (or a function given), every call is recorded, and a URL with no reply gets 404.
// Reads: nothing but what it is given. Any thread may call it.
namespace Corvane.Engine.Hosting;

public sealed class InMemoryHttpTransport : IHttpTransport
{
    private readonly object _gate = new();
    private readonly Dictionary<string, HttpReply> _replies = new(StringComparer.Ordinal);
    private readonly List<HttpCall> _calls = new();
    private readonly Func<HttpCall, HttpReply>? _respond;

    /// <param name="respond">Answers every call; without it the table set by <see cref="Reply(string, HttpReply)"/> does.</param>
    public InMemoryHttpTransport(Func<HttpCall, HttpReply>? respond = null) => _respond = respond;

    /// <summary>Sets the reply to requests of the URL (compared as <see cref="Uri.AbsoluteUri"/>).</summary>
    public InMemoryHttpTransport Reply(string url, HttpReply reply)
    {
        lock (_gate) _replies[new Uri(url).AbsoluteUri] = reply;
        return this;
    }

    public InMemoryHttpTransport Reply(string url, byte[] body) => Reply(url, new HttpReply(200, "OK", null, body));

    /// <summary>The calls made so far, in order.</summary>
    public IReadOnlyList<HttpCall> Calls
    {
        get
        {
            lock (_gate) return _calls.ToArray();
        }
    }

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(call);
        cancel.ThrowIfCancellationRequested();
        lock (_gate) _calls.Add(call);
        var reply = _respond?.Invoke(call) ?? Lookup(call) ?? new HttpReply(404, "Not Found", null, []);
        if (reply.Body.Length > call.MaxResponseBytes)
            throw new HttpTransportException($"the response is larger than the {call.MaxResponseBytes} bytes allowed");
        call.Lease?.Take(reply.Body.Length);
        return Task.FromResult(reply);
    }

    private HttpReply? Lookup(HttpCall call)
    {
        lock (_gate) return _replies.TryGetValue(call.Url.AbsoluteUri, out var reply) ? reply : null;
    }
}
