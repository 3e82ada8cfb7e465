// The world's URL requests. A request of a web page (http, https) goes out through the world's
// HTTP transport (the shared HttpClient unless a test or headless run sets another) with a
// timeout over the whole transfer, a cap on the response's size and a limit on redirects, which
// are followed here and only ever to http or https. A request of a file URL or a plain path reads
// the file from the package's streaming-assets folder through the asset store, which reads
// nothing outside that folder, links included. Transfers run on worker threads, a few at a time.
// Reads: the network (through the transport) and the streaming-assets folder of the world's assets.
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;

namespace Corvane.Engine.Requests;

public sealed class UrlFetcher : IWorldSystem
{
    public const int DefaultMaxRedirects = 5;

    /// <summary>Responses larger than this are refused (64 MiB): the largest image allowed fits well inside.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Transfers at once; the rest wait their turn without holding a thread.</summary>
    public const int MaxConcurrentTransfers = 8;

    private readonly SemaphoreSlim _slots = new(MaxConcurrentTransfers);
    private World? _world;
    private int _running;

    public SystemStage Stage => SystemStage.BeforeFrameSteps;

    public IHttpTransport Transport { get; set; } = HttpClientTransport.Shared;

    private TimeSpan _timeout = DefaultTimeout;
    private long _maxResponseBytes = DefaultMaxResponseBytes;

    /// <summary>The longest a whole request may take, redirects and body included (up to a day).</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero && value <= TimeSpan.FromDays(1) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A timeout lies between 0 and a day.");
    }

    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set => _maxResponseBytes = value is >= 0 and <= PackageFiles.MaxFileBytes ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"A response cap lies between 0 and {PackageFiles.MaxFileBytes} bytes.");
    }

    public int MaxRedirects { get; set; } = DefaultMaxRedirects;

    /// <summary>Requests whose transfer has not ended yet.</summary>
    public int Running => Volatile.Read(ref _running);

    void IWorldSystem.Attach(World world) => _world = world;

    void IWorldSystem.Run(World world)
    {
    }

    /// <summary>The full path of the world's streaming-assets folder; null when the world has no package.</summary>
    public string? StreamingAssetsPath => World.Assets.StreamingAssetsPath;

    public UrlRequest Get(string url, ResponseForm prepare = ResponseForm.Bytes) => Start(url, null, null, prepare);

    /// <summary>A POST of the body (an empty one included), sent as a web form's body unless another type is named.</summary>
    public UrlRequest Post(string url, byte[] body, ResponseForm prepare = ResponseForm.Bytes, string contentType = WebForm.ContentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(url, body, contentType, prepare);
    }

    private World World => _world ?? throw new InvalidOperationException("The URL fetcher belongs to no world.");

    private UrlRequest Start(string url, byte[]? body, string? contentType, ResponseForm prepare)
    {
        ArgumentNullException.ThrowIfNull(url);
        // What the transfer needs is taken now, on the main thread; the world may change its assets later.
        var request = new UrlRequest(url, body, contentType, prepare);
        var job = new Job(request, World.Assets, Transport, Timeout, MaxResponseBytes, Math.Max(0, MaxRedirects));
        Interlocked.Increment(ref _running);
        _ = Task.Run(() => RunAsync(job));
        return request;
    }

    private sealed record Job(UrlRequest Request, AssetStore Assets, IHttpTransport Transport, TimeSpan Timeout, long MaxBytes, int MaxRedirects);

    private async Task RunAsync(Job job)
    {
        var request = job.Request;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(request.Aborted);
        bool waited = false;
        try
        {
            limit.CancelAfter(job.Timeout);
            await _slots.WaitAsync(limit.Token).ConfigureAwait(false);
            waited = true;
            var target = UrlTarget.Parse(request.Url, job.Assets.StreamingAssetsPath);
            var bytes = target.Web is { } web
                ? await FetchWeb(job, web, limit.Token).ConfigureAwait(false)
                : job.Assets.ReadStreamingAsset(target.FilePath!, job.MaxBytes);
            request.Succeed(bytes);
        }
        catch (OperationCanceledException) when (request.Aborted.IsCancellationRequested)
        {
            request.Fail(UrlRequest.AbortedError);
        }
        catch (OperationCanceledException)
        {
            request.Fail($"the request timed out after {job.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is UrlRequestException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            request.Fail(e.Message);
        }
        catch (Exception e)
        {
            // The transfer thread has nobody above it: whatever went wrong is the request's error.
            request.Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (waited) _slots.Release();
            Interlocked.Decrement(ref _running);
        }
    }

    private static async Task<byte[]> FetchWeb(Job job, Uri url, CancellationToken cancel)
    {
        var method = job.Request.Method;
        var body = job.Request.Body;
        var contentType = job.Request.ContentType;
        for (int redirects = 0; ; redirects++)
        {
            var reply = await job.Transport.SendAsync(new HttpCall(url, method, body, contentType, job.MaxBytes), cancel).ConfigureAwait(false);
            if (reply.IsSuccess)
            {
                if (reply.Body.LongLength > job.MaxBytes) throw new UrlRequestException($"the response is larger than the {job.MaxBytes} bytes allowed");
                return reply.Body;
            }
            if (!reply.IsRedirect) throw new UrlRequestException(StatusText(reply));
            if (redirects >= job.MaxRedirects) throw new UrlRequestException($"more than {job.MaxRedirects} redirects");
            url = RedirectTarget(url, reply);
            // As browsers do: a 303, and a 301 or 302 of a POST, fetch the new place with a GET.
            if (reply.Status == 303 || (reply.Status is 301 or 302 && method == "POST"))
            {
                method = "GET";
                body = null;
                contentType = null;
            }
        }
    }

    private static Uri RedirectTarget(Uri from, HttpReply reply)
    {
        if (string.IsNullOrWhiteSpace(reply.Location)) throw new UrlRequestException($"{StatusText(reply)} names no place to go");
        if (!Uri.TryCreate(from, reply.Location, out var to)) throw new UrlRequestException($"{StatusText(reply)} names a place that is not a URL");
        if (!UrlTarget.IsWeb(to)) throw new UrlRequestException($"a redirect to '{Printable(to.OriginalString)}' is refused: only http and https are followed");
        return to;
    }

    private static string StatusText(HttpReply reply) =>
        reply.Reason.Length > 0 ? $"HTTP {reply.Status} {Printable(reply.Reason)}" : $"HTTP {reply.Status}";

    // Texts from a server go into the log: cut short, with no control characters.
    private static string Printable(string text)
    {
        const int Longest = 200;
        var cut = text.Length > Longest ? text[..Longest] + "..." : text;
        return string.Create(cut.Length, cut, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }
}
