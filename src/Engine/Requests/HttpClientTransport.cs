// The real HTTP transport: one HttpClient for the whole process (sockets are pooled and renewed
// every few minutes, so a day-long run follows DNS changes and keeps no stale connections). It
// follows no redirect itself and reads a body only up to its cap: a Content-Length over the cap is
// refused before the body is read, and a body without one is cut off the moment it passes it.
// Every byte of a body is first taken from the call's lease, so the responses in flight together
// stay within their fetcher's memory.
// Reads: the network, through System.Net.Http.
using System.Buffers;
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
            var body = await ReadCapped(response.Content, call, cancel).ConfigureAwait(false);
            return new HttpReply(status, reason, location, body);
        }
    }

    private static async Task<byte[]> ReadCapped(HttpContent content, HttpCall call, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } declared && declared > call.MaxResponseBytes) throw TooLarge(call.MaxResponseBytes);
        try
        {
            await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await ReadBody(stream, content.Headers.ContentLength, call.MaxResponseBytes, call.Lease, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException and not HttpTransportException)
        {
            throw new HttpTransportException($"the response could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// A body whose length is announced is read straight into one array of that length; one
    /// without is gathered in pooled pieces and copied once into an array of its size.
    /// </summary>
    internal static async Task<byte[]> ReadBody(Stream stream, long? declared, long cap, ResponseLease? lease, CancellationToken cancel)
    {
        if (declared is { } length)
        {
            if (length > cap) throw TooLarge(cap);
            lease?.Take(length);
            var body = new byte[length];
            int filled = 0;
            while (filled < body.Length)
            {
                int n = await stream.ReadAsync(body.AsMemory(filled), cancel).ConfigureAwait(false);
                if (n == 0) throw new HttpTransportException($"the response ended after {filled} of the {length} bytes it announced");
                filled += n;
            }
            return body;
        }
        var pieces = new List<byte[]>();
        long total = 0;
        try
        {
            while (true)
            {
                var piece = ArrayPool<byte>.Shared.Rent(ChunkBytes);
                pieces.Add(piece);
                int filled = 0, n;
                while (filled < ChunkBytes && (n = await stream.ReadAsync(piece.AsMemory(filled, ChunkBytes - filled), cancel).ConfigureAwait(false)) > 0)
                {
                    if (total + n > cap) throw TooLarge(cap);
                    lease?.Take(n);
                    filled += n;
                    total += n;
                }
                if (filled < ChunkBytes) break;
            }
            lease?.Take(total);
            var body = new byte[total];
            long at = 0;
            foreach (var piece in pieces)
            {
                int n = (int)Math.Min(ChunkBytes, total - at);
                piece.AsSpan(0, n).CopyTo(body.AsSpan((int)at));
                at += n;
            }
            lease?.Give(total);
            return body;
        }
        finally
        {
            foreach (var piece in pieces) ArrayPool<byte>.Shared.Return(piece);
        }
    }

    private static HttpTransportException TooLarge(long cap) => new($"the response is larger than the {cap} bytes allowed");
}
