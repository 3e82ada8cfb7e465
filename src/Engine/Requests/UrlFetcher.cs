// The world's URL requests. A request of a web page (http, https) goes out through the world's
// HTTP transport (the shared HttpClient unless a test or headless run sets another) with a
// timeout over the whole transfer, counted from when the transfer starts, a cap on the response's
// size and a limit on redirects, which are followed here and only ever to http or https. A request
// of a file URL or a plain path reads the file from the package's streaming-assets folder through
// the asset store, which reads nothing outside that folder, links included.
// Transfers run on worker threads, a few at a time, and file reads beside them with slots of their
// own, so a file never waits behind slow downloads. Requests waiting for their turn are bounded in
// number, and the bodies of the responses in flight share one cap of memory. A response is decoded
// only after its transfer has given back its slot, a few at a time, so no decoder, however slow,
// holds up a transfer.
// Reads: the network (through the transport) and the streaming-assets folder of the world's assets.
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;

namespace Corvane.Engine.Requests;

public sealed class UrlFetcher : IWorldSystem
{
    public const int DefaultMaxRedirects = 5;

    /// <summary>Responses larger than this are refused (64 MiB): the largest image allowed fits well inside.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    /// <summary>The bytes all the responses in flight may hold together (256 MiB): four of the largest.</summary>
    public const long DefaultMaxBytesInFlight = 256L * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Network transfers at once; the rest wait their turn without holding a thread.</summary>
    public const int MaxConcurrentTransfers = 8;

    /// <summary>Reads of streaming-assets files at once, apart from the network's transfers.</summary>
    public const int MaxConcurrentFileReads = 4;

    /// <summary>Responses decoded at once (images, sounds, bundles), apart from the transfers.</summary>
    public const int MaxConcurrentDecodes = 2;

    /// <summary>Requests that may wait for their turn at once; one more is refused.</summary>
    public const int DefaultMaxWaitingRequests = 1000;

    private readonly SemaphoreSlim _transferSlots = new(MaxConcurrentTransfers);
    private readonly SemaphoreSlim _fileSlots = new(MaxConcurrentFileReads);
    private readonly SemaphoreSlim _decodeSlots = new(MaxConcurrentDecodes);
    private World? _world;
    private int _running;
    private int _waiting;

    public SystemStage Stage => SystemStage.BeforeFrameSteps;

    public IHttpTransport Transport { get; set; } = HttpClientTransport.Shared;

    private TimeSpan _timeout = DefaultTimeout;
    private long _maxResponseBytes = DefaultMaxResponseBytes;
    private int _maxWaiting = DefaultMaxWaitingRequests;
    private ResponseMemory _memory = new(DefaultMaxBytesInFlight);

    /// <summary>
    /// The longest a transfer may take from when it starts, redirects and body included (up to a
    /// day); the same bounds a wait for a free decoder.
    /// </summary>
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

    /// <summary>The bytes the responses of requests started from now on may hold together.</summary>
    public long MaxBytesInFlight
    {
        get => _memory.Limit;
        set => _memory = value is >= 0 and <= 4 * PackageFiles.MaxFileBytes ? new ResponseMemory(value) : throw new ArgumentOutOfRangeException(nameof(value), value, $"A cap on the responses in flight lies between 0 and {4 * PackageFiles.MaxFileBytes} bytes.");
    }

    /// <summary>Requests that may wait for a free slot at once; a request started beyond them fails at once.</summary>
    public int MaxWaitingRequests
    {
        get => _maxWaiting;
        set => _maxWaiting = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The number of waiting requests is not negative.");
    }

    public int MaxRedirects { get; set; } = DefaultMaxRedirects;

    /// <summary>Requests whose transfer or decoding has not ended yet.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>The decoders of responses; tests put stand-ins here.</summary>
    internal ResponseDecoders Decoders { get; set; } = ResponseDecoders.Standard;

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
        var request = new UrlRequest(url, body, contentType, prepare, Decoders);
        var job = new Job(request, World.Assets, Transport, Timeout, MaxResponseBytes, Math.Max(0, MaxRedirects), _memory);
        if (Interlocked.Increment(ref _waiting) > _maxWaiting)
        {
            Interlocked.Decrement(ref _waiting);
            request.Fail($"{_maxWaiting} requests are already waiting for their turn, the most allowed; this one is refused");
            return request;
        }
        Interlocked.Increment(ref _running);
        _ = Task.Run(() => RunAsync(job));
        return request;
    }

    private sealed record Job(UrlRequest Request, AssetStore Assets, IHttpTransport Transport, TimeSpan Timeout, long MaxBytes, int MaxRedirects, ResponseMemory Memory);

    private async Task RunAsync(Job job)
    {
        var request = job.Request;
        using var lease = job.Memory.Lease();
        bool waiting = true;
        try
        {
            var target = UrlTarget.Parse(request.Url, job.Assets.StreamingAssetsPath);
            var slots = target.Web is null ? _fileSlots : _transferSlots;
            await slots.WaitAsync(request.Aborted).ConfigureAwait(false);
            Interlocked.Decrement(ref _waiting);
            waiting = false;
            byte[] bytes;
            try
            {
                bytes = await Transfer(job, target, lease).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
            if (request.Receive(bytes)) await Decode(job).ConfigureAwait(false);
            request.Finish();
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
            // The worker has nobody above it: whatever went wrong is the request's error.
            request.Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (waiting) Interlocked.Decrement(ref _waiting);
            Interlocked.Decrement(ref _running);
        }
    }

    private static async Task<byte[]> Transfer(Job job, UrlTarget target, ResponseLease lease)
    {
        if (target.Web is not { } web)
        {
            var bytes = job.Assets.ReadStreamingAsset(target.FilePath!, job.MaxBytes);
            lease.Take(bytes.LongLength);
            return bytes;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(job.Request.Aborted);
        limit.CancelAfter(job.Timeout);
        return await FetchWeb(job, web, lease, limit.Token).ConfigureAwait(false);
    }

    // Text is made at once; the other forms wait for a free decoder, no longer than the timeout.
    private async Task Decode(Job job)
    {
        var request = job.Request;
        if (request.Prepare is ResponseForm.Bytes or ResponseForm.Text)
        {
            request.PrepareForm();
            return;
        }
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(request.Aborted))
        {
            limit.CancelAfter(job.Timeout);
            try
            {
                await _decodeSlots.WaitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!request.Aborted.IsCancellationRequested)
            {
                throw new UrlRequestException($"no decoder came free within {job.Timeout.TotalSeconds:0.###} s");
            }
        }
        try
        {
            if (!request.IsDisposed) request.PrepareForm();
        }
        finally
        {
            _decodeSlots.Release();
        }
    }

    private static async Task<byte[]> FetchWeb(Job job, Uri url, ResponseLease lease, CancellationToken cancel)
    {
        var method = job.Request.Method;
        var body = job.Request.Body;
        var contentType = job.Request.ContentType;
        for (int redirects = 0; ; redirects++)
        {
            var reply = await job.Transport.SendAsync(new HttpCall(url, method, body, contentType, job.MaxBytes, lease), cancel).ConfigureAwait(false);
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
