// The one seam through which URL requests reach the network: a single HTTP exchange, redirects
// not followed (the caller decides which to follow), the body read up to a cap. The real transport
// is Requests/HttpClientTransport; InMemoryHttpTransport answers from a table for headless runs
// and tests. Reads: nothing itself.
namespace Corvane.Engine.Hosting;

public interface IHttpTransport
{
    /// <summary>
    /// Sends one request and returns the reply. Failures to connect or to read come as
    /// <see cref="HttpTransportException"/> with a readable message; cancellation as
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancel);
}

/// <summary>
/// One outgoing request. A body of null sends none; the reply's body may be at most
/// <paramref name="MaxResponseBytes"/>, and its bytes are taken from <paramref name="Lease"/> (when
/// there is one) before they are read.
/// </summary>
public sealed record HttpCall(Uri Url, string Method, byte[]? Body, string? ContentType, long MaxResponseBytes, Requests.ResponseLease? Lease = null);

/// <summary>
/// One reply: the status, its reason phrase, the Location header of a redirect (as sent, perhaps
/// relative) and the body, which is empty for statuses that are not successes.
/// </summary>
public sealed record HttpReply(int Status, string Reason, string? Location, byte[] Body)
{
    public bool IsSuccess => Status is >= 200 and <= 299;

    public bool IsRedirect => Status is 301 or 302 or 303 or 307 or 308;
}

/// <summary>An exchange failed (no connection, a reset, a body over its cap or the memory left for it); the message says which.</summary>
public sealed class HttpTransportException : IOException
{
    public HttpTransportException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
