/*
 * Gives a fetcher an in-memory transport that answers at once and texture and audio decoders that
 * block, then checks what the other requests can still do. A stalled decoder first releases
 * _entered and then waits on _open, so a test that has waited on _entered once per decoder slot
 * knows that all slots are taken. Setting _open lets every decoder go on.
 */
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Hosting;
using Corvane.Engine.Rendering;
using Corvane.Engine.Requests;

namespace Engine.Tests.Requests;

// A decoder that does not return (a hostile file, a slow giant image) in place of the real ones:
// it holds up neither the transfers nor the disposal of its request.
public sealed class DecoderStallTests : IDisposable
{
    /// <summary>
    /// Once set it stays set, so a single call frees the blocked decoders and any that enter later.
    /// </summary>
    private readonly ManualResetEventSlim _open = new();
    private readonly SemaphoreSlim _entered = new(0);
    private readonly UrlFetcher _fetcher = new World().System<UrlFetcher>();

    public DecoderStallTests()
    {
        _fetcher.Transport = new InMemoryHttpTransport(_ => new HttpReply(200, "OK", null, [1, 2, 3]));
        _fetcher.Decoders = ResponseDecoders.Standard with { Texture = Stalled<Texture>, AudioClip = Stalled<AudioClip> };
    }

    /// <summary>
    /// Without this, decoders still blocked at the end of a test would hold their threads for good.
    /// </summary>
    public void Dispose() => _open.Set();

    private T Stalled<T>(byte[] bytes, string name) where T : class
    {
        _entered.Release();
        _open.Wait();
        return typeof(T) == typeof(Texture) ? (T)(object)Texture.Solid(2, 2, default) : throw new InvalidDataException($"'{name}' never decodes.");
    }

    /// <summary>
    /// Runs the action on a pool thread, so one that blocks fails the test after five seconds
    /// instead of hanging it.
    /// </summary>
    private static Task ReturnsAtOnce(Action act) => Task.Run(act).WaitAsync(TimeSpan.FromSeconds(5));

    [Fact]
    public void Stalled_decoders_leave_the_transfers_free_and_a_request_waiting_for_a_decoder_ends_at_the_timeout()
    {
        _fetcher.Timeout = TimeSpan.FromSeconds(1);
        // Two more clips than there are transfer slots: if a request kept its slot while waiting
        // for a decoder, none would be left for the data request below.
        var clips = Enumerable.Range(0, UrlFetcher.MaxConcurrentTransfers + 2).Select(i => _fetcher.Get($"http://example.test/{i}.ogg", ResponseForm.AudioClip)).ToList();
        for (int i = 0; i < UrlFetcher.MaxConcurrentDecodes; i++) Assert.True(_entered.Wait(TimeSpan.FromSeconds(20)));

        var data = _fetcher.Get("http://example.test/data").Done();

        Assert.Equal(("", 3), (data.Error, data.Bytes!.Length));
        // Requests already inside a decoder stay unfinished; only those still queuing for one run
        // into the one-second limit.
        int queued = clips.Count - UrlFetcher.MaxConcurrentDecodes;
        Assert.True(SpinWait.SpinUntil(() => clips.Count(c => c.IsDone) == queued, TimeSpan.FromSeconds(20)));
        Assert.All(clips.Where(c => c.IsDone), c => Assert.Equal("no decoder came free within 1 s", c.Error));
    }

    [Fact]
    public async Task Disposing_during_a_decoding_returns_at_once_and_what_the_decoding_makes_is_dropped()
    {
        var stalled = Enumerable.Range(0, UrlFetcher.MaxConcurrentDecodes).Select(i => _fetcher.Get($"http://example.test/{i}.png", ResponseForm.Texture)).ToList();
        for (int i = 0; i < stalled.Count; i++) Assert.True(_entered.Wait(TimeSpan.FromSeconds(20)));
        var waitingForDecoder = _fetcher.Get("http://example.test/next.png", ResponseForm.Texture);

        foreach (var r in stalled.Append(waitingForDecoder)) await ReturnsAtOnce(r.Dispose);
        // Opened only after the disposals, so the decoders now return real textures, which must
        // not reach the aborted requests.
        _open.Set();

        foreach (var r in stalled.Append(waitingForDecoder))
        {
            Assert.Equal(UrlRequest.AbortedError, r.Done().Error);
            Assert.Null(r.Texture);
        }
    }
}
