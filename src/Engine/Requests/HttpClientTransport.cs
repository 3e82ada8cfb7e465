// The real HTTP transport: one HttpClient for the whole process (sockets are pooled and renewed
// every few minutes, so a day-long run follows DNS changes and keeps no stale connections). It
// follows no redirect itself and reads a body only up to its cap: a Content-Length over the cap is
// refused before the body is read, and a body without one is cut off the moment it passes it.
// Reads: the network, through System.Net.Http.
using System.Net;
using System.Net.Http.Headers;
using Corvane.Engine.Hosting;

namespace Corvane.Engine.Requests;

public sealed class HttpClientTransport : IHttpTransport
{
    private const int ChunkBytes = 64 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxResponseHeadersLength = 64,
        UseCookies = false,
    })
    {
        // The caller's cancellation bounds the whole exchange, body included.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { UserAgent = { new ProductInfoHeaderValue("Vesk", "1.0") } },
    };

    private HttpClientTransport()
    {
    }

    public static HttpClientTransport Shared { get; } = new();

    public async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(call);
        using var message = new HttpRequestMessage(new HttpMethod(call.Method), call.Url);
        if (call.Body is not null)
        {
            message.Content = new ByteArrayContent(call.Body);
            if (call.ContentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(call.ContentType);
        }
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new HttpTransportException($"cannot reach {call.Url.Host}: {e.Message}", e);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            var reason = response.ReasonPhrase ?? "";
            var location = response.Headers.Location?.OriginalString;
            if (status is < 200 or > 299) return new HttpReply(status, reason, location, []);
            var body = await ReadCapped(response.Content, call.MaxResponseBytes, cancel).ConfigureAwait(false);
            return new HttpReply(status, reason, location, body);
        }
    }

    private static async Task<byte[]> ReadCapped(HttpContent content, long cap, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } declared && declared > cap) throw TooLarge(cap);
        try
        {
            await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[ChunkBytes];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > cap) throw TooLarge(cap);
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException and not HttpTransportException)
        {
            throw new HttpTransportException($"the response could not be read: {e.Message}", e);
        }
    }

    private static HttpTransportException TooLarge(long cap) => new($"the response is larger than the {cap} bytes allowed");
}
