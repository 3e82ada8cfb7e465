/*
 * Runs requests over HTTP from end to end: a UrlFetcher sends them to a local server whose handler
 * is written in each test, and Done waits for the outcome. Failures do not throw; they arrive as
 * text in Error, which is empty on success. Settings such as Timeout or MaxRedirects are set on
 * the fetcher before the request is made. The last test replaces the network with a transport in
 * memory.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Requests;

namespace Engine.Tests.Requests;

public sealed class WebRequestTests
{
    /// <summary>
    /// Made anew for each test case, so a limit set in one does not reach another.
    /// </summary>
    private readonly UrlFetcher _fetcher = new World().System<UrlFetcher>();

    private static Task Text(Stream s, string text) => LocalHttpServer.Respond(s, text);

    [Fact]
    public void A_GET_delivers_the_body_and_a_POST_sends_its_body_as_a_form()
    {
        using var server = new LocalHttpServer((r, s, _) => Text(s, $"{r.Method} {r.Path}"));
        var body = new WebForm().AddField("a", "b c").Data;

        var get = _fetcher.Get(server.Url("/page?x=1"), ResponseForm.Text).Done();
        var post = _fetcher.Post(server.Url("/form"), body, ResponseForm.Text).Done();

        Assert.Equal(("", "GET /page?x=1"), (get.Error, get.Text));
        Assert.Equal(("", "POST /form"), (post.Error, post.Text));
        var sent = server.Requests.Single(r => r.Method == "POST");
        // Form encoding writes the space in the value as a plus sign.
        Assert.Equal("a=b+c"u8.ToArray(), sent.Body);
        Assert.Equal(WebForm.ContentType, sent.Headers["Content-Type"]);
    }

    [Fact]
    public void An_empty_body_is_still_a_POST()
    {
        using var server = new LocalHttpServer((r, s, _) => Text(s, r.Method));

        // An empty array rather than no body: the method must follow from the call, not from the
        // body's length.
        var request = _fetcher.Post(server.Url("/"), [], ResponseForm.Text).Done();

        Assert.Equal("POST", request.Text);
    }

    /// <summary>
    /// 304 is in the redirect range but is reported like any other status, unlike the 301 without a
    /// Location further down, which has an error of its own.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "HTTP 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP 500 Internal Server Error")]
    [InlineData(304, "Not Modified", "HTTP 304 Not Modified")]
    public void A_status_that_is_not_a_success_is_the_error_and_no_body_is_offered(int status, string reason, string error)
    {
        using var server = new LocalHttpServer((_, s, _) => LocalHttpServer.Respond(s, status, reason, "sorry"u8.ToArray()));

        var request = _fetcher.Get(server.Url("/x")).Done();

        Assert.Equal(error, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_slow_response_ends_at_the_timeout()
    {
        using var server = new LocalHttpServer(async (_, s, stop) =>
        {
            // Headers and three of the ten bytes arrive at once, so the timeout has to cover the
            // body too, not just the wait for the headers.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabc"u8.ToArray(), stop);
            await s.FlushAsync(stop);
            await Task.Delay(TimeSpan.FromSeconds(30), stop);
        });
        _fetcher.Timeout = TimeSpan.FromMilliseconds(300);

        var request = _fetcher.Get(server.Url("/slow")).Done();

        Assert.Equal("the request timed out after 0.3 s", request.Error);
    }

    /// <summary>
    /// With a length, 5000 announced bytes already exceed the cap. Without one, the excess shows
    /// only while reading: four pieces of 1000 bytes fit in 4096 and the fifth does not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_cap_is_refused_whether_its_length_is_declared_or_not(bool declared)
    {
        using var server = new LocalHttpServer(async (_, s, stop) =>
        {
            if (declared)
            {
                await LocalHttpServer.Respond(s, 200, "OK", new byte[5000]);
                return;
            }
            // Neither a length nor chunks: the body would end only when the connection closes.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), stop);
            for (int i = 0; i < 100; i++) await s.WriteAsync(new byte[1000], stop);
        });
        _fetcher.MaxResponseBytes = 4096;

        var request = _fetcher.Get(server.Url("/big")).Done();

        Assert.Equal("the response is larger than the 4096 bytes allowed", request.Error);
    }

    [Fact]
    public void Redirects_are_followed_to_http_and_a_303_turns_a_POST_into_a_GET()
    {
        // The handler needs the server's own address, but a variable cannot be used inside its own
        // initializer. This second one is assigned before any request can reach the handler.
        LocalHttpServer? self = null;
        using var server = self = new LocalHttpServer((r, s, _) => r.Path switch
        {
            "/start" => LocalHttpServer.Respond(s, 303, "See Other", [], "Location: /next\r\n"),
            "/next" => LocalHttpServer.Respond(s, 307, "Temporary Redirect", [], $"Location: {self!.Url("/end")}\r\n"),
            _ => Text(s, $"{r.Method} {r.Path}"),
        });

        var request = _fetcher.Post(server.Url("/start"), "x=1"u8.ToArray(), ResponseForm.Text).Done();

        Assert.Equal(("", "GET /end"), (request.Error, request.Text));
        // The 303 turns the POST into a GET, and the 307 after it keeps the method it was given,
        // which by then is GET. The first Location is relative and the second absolute, so both
        // kinds are resolved.
        Assert.Equal(["POST /start", "GET /next", "GET /end"], server.Requests.Select(r => $"{r.Method} {r.Path}"));
    }

    [Fact]
    public void A_307_keeps_the_POST_and_its_body()
    {
        using var server = new LocalHttpServer((r, s, _) => r.Path == "/old"
            ? LocalHttpServer.Respond(s, 307, "Temporary Redirect", [], "Location: /new\r\n")
            : Text(s, $"{r.Method} {Encoding.ASCII.GetString(r.Body)}"));

        var request = _fetcher.Post(server.Url("/old"), "k=v"u8.ToArray(), ResponseForm.Text).Done();

        Assert.Equal("POST k=v", request.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_redirect_to_anything_but_http_or_https_is_refused(string target)
    {
        using var server = new LocalHttpServer((_, s, _) => LocalHttpServer.Respond(s, 302, "Found", [], $"Location: {target}\r\n"));

        var request = _fetcher.Get(server.Url("/x")).Done();

        Assert.Equal($"a redirect to '{target}' is refused: only http and https are followed", request.Error);
        // The one request is the original; the refused target is never asked of this server.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_redirect_loop_ends_at_the_limit()
    {
        using var server = new LocalHttpServer((_, s, _) => LocalHttpServer.Respond(s, 302, "Found", [], "Location: /again\r\n"));
        _fetcher.MaxRedirects = 3;

        var request = _fetcher.Get(server.Url("/again")).Done();

        Assert.Equal("more than 3 redirects", request.Error);
        // The first request and three followed redirects make four; the fourth answer is one
        // redirect too many.
        Assert.Equal(4, server.Requests.Count);
    }

    [Fact]
    public void A_redirect_without_a_place_is_an_error()
    {
        using var server = new LocalHttpServer((_, s, _) => LocalHttpServer.Respond(s, 301, "Moved Permanently", []));

        var request = _fetcher.Get(server.Url("/x")).Done();

        Assert.Equal("HTTP 301 Moved Permanently names no place to go", request.Error);
    }

    [Fact]
    public void Nothing_listening_is_an_error_that_names_the_host()
    {
        int port;
        // Opening a server and closing it again yields a port that was just free, so nothing
        // should answer there.
        using (var closed = new LocalHttpServer((_, _, _) => Task.CompletedTask)) port = closed.Port;

        var request = _fetcher.Get($"http://127.0.0.1:{port}/").Done();

        Assert.StartsWith("cannot reach 127.0.0.1", request.Error);
    }

    [Fact]
    public async Task Disposing_aborts_a_transfer_in_progress()
    {
        // Set once the handler runs. Without waiting for it, Dispose could come before the
        // transfer had begun, and the test would not cover aborting one under way.
        var started = new TaskCompletionSource();
        using var server = new LocalHttpServer(async (_, s, stop) =>
        {
            started.TrySetResult();
            await Task.Delay(TimeSpan.FromSeconds(30), stop);
        });
        var request = _fetcher.Get(server.Url("/hang"));
        await started.Task.WaitAsync(TimeSpan.FromSeconds(20));

        request.Dispose();

        // The wait of 5 s is shorter than the handler's 30 s, so the request can finish in time
        // only because it was aborted.
        Assert.Equal(UrlRequest.AbortedError, request.Done(5).Error);
    }

    [Fact]
    public void Each_request_is_its_own_and_the_in_memory_transport_records_them()
    {
        // Knows one address; the other one asked for below gets a 404.
        var transport = new InMemoryHttpTransport().Reply("http://example.test/a", "A"u8.ToArray());
        _fetcher.Transport = transport;

        var first = _fetcher.Get("http://example.test/a", ResponseForm.Text).Done();
        var second = _fetcher.Get("http://example.test/a", ResponseForm.Text).Done();
        var missing = _fetcher.Get("http://example.test/b").Done();

        Assert.Equal(("A", "A"), (first.Text, second.Text));
        Assert.Equal("HTTP 404 Not Found", missing.Error);
        // Two requests for the same address are two calls: neither is answered from the other's
        // response.
        Assert.Equal(3, transport.Calls.Count);
        Assert.Equal(0, _fetcher.Running);
        Assert.Equal(Encoding.UTF8.GetBytes("A"), first.Bytes);
    }
}
