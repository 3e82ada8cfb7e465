/*
 * Checks how a fetcher shares its transfer slots, using a local HTTP server that answers late or
 * not at all. Tests with a hanging server first fill every slot and wait until the server has seen
 * those requests, so whatever is asked for next meets full slots. A temporary package supplies the
 * file that is read without a slot.
 */
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Requests;
using Engine.Tests.Support;

namespace Engine.Tests.Requests;

// How requests wait for their turn: behind the transfers ahead of them, a file beside them.
public sealed class RequestTurnTests : IDisposable
{
    private readonly TempFolder _package = new();
    private readonly UrlFetcher _fetcher;

    public RequestTurnTests()
    {
        _package.Write("package.json", "{}");
        // Requests name this file as note.txt alone, so a bare path is looked up in the package's
        // streaming folder.
        _package.Write("streaming/note.txt", "beside");
        _fetcher = new World { Assets = new AssetStore(_package.Path) }.System<UrlFetcher>();
    }

    public void Dispose() => _package.Dispose();

    // A server whose every answer hangs until it is stopped, and which tells how many it holds.
    private static LocalHttpServer Hanging() => new(async (_, _, stop) => await Task.Delay(TimeSpan.FromMinutes(2), stop));

    /// <summary>
    /// Get returns before its request reaches the server, so tests poll here, for up to 20 seconds,
    /// before they rely on the slots being taken.
    /// </summary>
    private static void WaitForRequests(LocalHttpServer server, int count) =>
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count >= count, TimeSpan.FromSeconds(20)), $"The server saw {server.Requests.Count} of {count} requests.");

    [Fact]
    public void The_timeout_runs_from_the_start_of_a_transfer_not_from_the_wait_for_a_slot()
    {
        // Three rounds of transfers of a second each: the last round starts after two seconds of waiting.
        using var server = new LocalHttpServer(async (_, s, stop) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1), stop);
            await LocalHttpServer.Respond(s, "late but whole");
        });
        // 2.5 s is more than one transfer needs but less than the 3 s after which the last round
        // ends, so a timeout counted from Get would fail that round.
        _fetcher.Timeout = TimeSpan.FromSeconds(2.5);

        var requests = Enumerable.Range(0, 3 * UrlFetcher.MaxConcurrentTransfers).Select(i => _fetcher.Get(server.Url($"/{i}"), ResponseForm.Text)).ToList();

        Assert.All(requests, r => Assert.Equal(("", "late but whole"), (r.Done(30).Error, r.Text)));
    }

    [Fact]
    public void A_file_is_read_while_every_transfer_slot_is_held_by_a_slow_download()
    {
        using var server = Hanging();
        var downloads = Enumerable.Range(0, UrlFetcher.MaxConcurrentTransfers).Select(i => _fetcher.Get(server.Url($"/{i}"))).ToList();
        WaitForRequests(server, UrlFetcher.MaxConcurrentTransfers);

        var file = _fetcher.Get("note.txt", ResponseForm.Text).Done(10);

        Assert.Equal(("", "beside"), (file.Error, file.Text));
        // The downloads are still running, so the file cannot have been read in a slot that one of
        // them gave back.
        Assert.All(downloads, d => Assert.False(d.IsDone));
        downloads.ForEach(d => d.Dispose());
    }

    [Fact]
    public void Beyond_the_waiting_requests_allowed_a_request_is_refused_at_once_and_the_rest_still_wait()
    {
        using var server = Hanging();
        var running = Enumerable.Range(0, UrlFetcher.MaxConcurrentTransfers).Select(i => _fetcher.Get(server.Url($"/{i}"))).ToList();
        WaitForRequests(server, UrlFetcher.MaxConcurrentTransfers);
        // Lowered only once the slots are full, so that the next two requests are exactly the ones
        // that wait.
        _fetcher.MaxWaitingRequests = 2;
        var waiting = new[] { _fetcher.Get(server.Url("/w1")), _fetcher.Get(server.Url("/w2")) };

        var refused = _fetcher.Get(server.Url("/one-too-many"));

        // Read straight after Get, without Done, because the refusal must already stand when Get
        // returns.
        Assert.True(refused.IsDone);
        Assert.Equal("2 requests are already waiting for their turn, the most allowed; this one is refused", refused.Error);
        Assert.All(waiting, w => Assert.False(w.IsDone));
        foreach (var r in running.Concat(waiting)) r.Dispose();
        // A request disposed while waiting ends as aborted too, although its transfer never
        // started.
        Assert.All(waiting, w => Assert.Equal(UrlRequest.AbortedError, w.Done(10).Error));
    }
}
