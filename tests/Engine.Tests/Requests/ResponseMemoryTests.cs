/*
 * Holds the reading of response bodies to a memory budget, for one body and for several at once.
 * The first two tests call HttpClientTransport.ReadBody directly on a stream in memory; the last
 * goes through a UrlFetcher and a local server whose handler holds both bodies half sent until the
 * test releases them.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Requests;
using Engine.Tests.Support;

namespace Engine.Tests.Requests;

public sealed class ResponseMemoryTests
{
    private const int Size = 4 * 1024 * 1024;

    // Read from a stream in memory, the body's reading completes on the test's own thread, so
    // what it allocates can be counted.
    [Theory]
    [InlineData(true, 1.05)]
    [InlineData(false, 2.05)]
    public async Task A_body_is_read_into_one_array_of_its_size_when_announced_and_copied_once_when_not(bool announced, double mostPerByte)
    {
        var source = new MemoryStream(new byte[Size]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var reading = HttpClientTransport.ReadBody(source, announced ? Size : null, Size, null, default);
        // A read still pending could continue on another thread, whose allocations the per-thread
        // counter would miss.
        Assert.True(reading.IsCompleted);
        var body = await reading;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Size, body.Length);
        // For 4194304 bytes the bounds are about 4.40 million when the length is announced and
        // 8.60 million when it is not: one or two arrays of the body's size, plus 5% of it for
        // small objects.
        Assert.True(allocated <= Size * mostPerByte, $"Reading {Size} bytes allocated {allocated}.");
    }

    [Fact]
    public async Task A_body_that_ends_before_its_announced_length_is_an_error()
    {
        // The limit of 100 lies above both lengths, so only the early end can cause the error.
        var e = await Assert.ThrowsAsync<HttpTransportException>(() => HttpClientTransport.ReadBody(new MemoryStream(new byte[10]), 20, 100, null, default));

        Assert.Equal("the response ended after 10 of the 20 bytes it announced", e.Message);
    }

    [Fact]
    public void Responses_in_flight_together_stay_within_the_fetchers_memory_and_give_it_back_when_done()
    {
        var release = new TaskCompletionSource();
        using var server = new LocalHttpServer(async (_, s, stop) =>
        {
            // Announces 6000 bytes but sends 1000; the other 5000 follow after the release.
            await LocalHttpServer.Respond(s, 200, "OK", new byte[1000], contentLength: 6000);
            await s.FlushAsync(stop);
            await release.Task.WaitAsync(stop);
            await s.WriteAsync(new byte[5000], stop);
        });
        var fetcher = new World().System<UrlFetcher>();
        // Room for one announced body of 6000 bytes but not for two, which would make 12000.
        fetcher.MaxBytesInFlight = 10_000;

        var both = new[] { fetcher.Get(server.Url("/a")), fetcher.Get(server.Url("/b")) };
        // Neither body can end before the release, so the first done is the one refused.
        Assert.True(SpinWait.SpinUntil(() => both.Any(r => r.IsDone), TimeSpan.FromSeconds(20)));
        release.SetResult();

        var refused = both.Single(r => r.IsDone);
        var served = both.Single(r => r != refused).Done();
        Assert.Equal("the responses in flight would hold more than the 10000 bytes allowed at once", refused.Error);
        Assert.Equal(("", 6000), (served.Error, served.Bytes!.Length));
        // Fits only if the earlier responses no longer count, since 6000 more on top of 6000 would
        // pass the limit again. The release is already set, so the server does not hold this one.
        var after = fetcher.Get(server.Url("/c")).Done();
        Assert.Equal(("", 6000), (after.Error, after.Bytes!.Length));
    }
}
