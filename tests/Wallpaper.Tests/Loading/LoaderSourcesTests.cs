/*
 * Checks what WWWLoader delivers for streaming-assets paths and for HTTP addresses: text, textures
 * and sprites on success, exact error messages on refusal. xUnit creates a new instance for each
 * test case, so the constructor gives each one its own package folder, outside folder and
 * LoaderRig. A test starts its loads with callbacks that append to the rig's Outcomes, then calls
 * WaitFor, which steps frames until the expected number has arrived. Outcomes must not be read
 * before that, because loads complete on worker threads.
 */
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Vesk;

namespace Wallpaper.Tests.Loading;

/// <summary>
/// In the "Static state" collection because LoaderRig resets class-level state that a test running
/// in parallel could be using.
/// </summary>
[Collection("Static state")]
public sealed class LoaderSourcesTests : IDisposable
{
    private readonly LoaderRig _rig = new();
    private readonly TempFolder _package = new();
    private readonly TempFolder _outside = new();

    public LoaderSourcesTests()
    {
        _outside.Write("secret.txt", "secret");
        _package.Write("scenes/main.json", "{}");
        _package.Write("streaming/Bgs/01.png", TestPng.Solid(8, 4, new Color32(200, 100, 50, 255)));
        _package.Write("streaming/Bgs/huge.png", TestPng.Build(60000, 60000, 8, 6, 0, TestPng.InflatingTo(1024)));
        // The link lies inside the streaming folder while its target lies outside the package, so
        // looking at the path alone would not reveal it.
        File.CreateSymbolicLink(Path.Combine(_package.Path, "streaming/Bgs/link.txt"), Path.Combine(_outside.Path, "secret.txt"));
        _rig.Runner.World.Assets = new AssetStore(_package.Path);
        // Replaces the in-memory transport that LoaderRig installed, so the server test makes real
        // HTTP requests.
        _rig.Fetcher.Transport = Corvane.Engine.Hosting.HttpClientTransport.Shared;
    }

    public void Dispose()
    {
        _package.Dispose();
        _outside.Dispose();
    }

    [Theory]
    [InlineData("x/y.png", "{S}/x/y.png")]
    [InlineData("/x", "{S}//x")]
    [InlineData("", "{S}/")]
    [InlineData("../a b", "{S}/../a b")]
    public void PathToUrl_joins_the_base_url_and_the_path_as_they_stand(string path, string url)
    {
        // The folder is known only at run time and attribute arguments must be constants, so {S}
        // marks its place in the expected URLs.
        var streaming = Path.Combine(_package.Path, "streaming");

        Assert.Equal(streaming + "/", StreamingAssetsUrl.BaseUrl);
        Assert.Equal(url.Replace("{S}", streaming), StreamingAssetsUrl.PathToUrl(path));
    }

    [Fact]
    public void A_sprite_loads_from_the_streaming_assets_folder_as_the_background_picture_does()
    {
        // The two spellings differ: the second path starts with a slash, which PathToUrl keeps,
        // giving "streaming//Bgs/01.png". Both have to load.
        WWWLoader.LoadSprite(StreamingAssetsUrl.BaseUrl + "Bgs/" + "01.png", _rig.Record<Sprite>());
        WWWLoader.LoadSprite(StreamingAssetsUrl.PathToUrl("/Bgs/01.png"), _rig.Record<Sprite>());
        _rig.WaitFor(2);

        Assert.All(_rig.Outcomes, o => Assert.Equal(new PixelRect(0, 0, 8, 4), Assert.IsType<Sprite>(o.Result).Rect));
    }

    [Theory]
    [InlineData("../scenes/main.json", "lies outside the streaming-assets folder")]
    [InlineData("Bgs/../../scenes/main.json", "lies outside the streaming-assets folder")]
    [InlineData("Bgs/link.txt", "links outside the package")]
    public void Traversal_and_link_payloads_are_refused(string path, string reason)
    {
        // scenes/main.json exists in the package, so the first two cases are refused for where
        // they point, not for a missing file.
        var url = StreamingAssetsUrl.PathToUrl(path);

        WWWLoader.LoadContents(url, _rig.Record<string>());
        _rig.WaitFor(1);

        Assert.Null(_rig.Outcomes[0].Result);
        Assert.Contains(reason, _rig.Outcomes[0].Error);
        Assert.EndsWith("; url=" + url, _rig.Outcomes[0].Error);
    }

    [Fact]
    public void An_image_claiming_60000_by_60000_is_refused_as_a_texture_and_as_a_sprite()
    {
        var url = StreamingAssetsUrl.PathToUrl("Bgs/huge.png");

        WWWLoader.LoadTexture(url, _rig.Record<Texture>());
        WWWLoader.LoadSprite(url, _rig.Record<Sprite>());
        _rig.WaitFor(2);

        // At four bytes a pixel such an image would take 14.4 GB, so the claimed size has to be
        // refused, whichever kind of load asks.
        Assert.All(_rig.Outcomes, o => Assert.Null(o.Result));
        Assert.All(_rig.Outcomes, o => Assert.Contains("too large: 60000x60000 pixels", o.Error));
    }

    [Fact]
    public void Against_a_real_server_status_errors_timeouts_caps_and_file_redirects_come_as_errors()
    {
        using var server = new LocalHttpServer(async (r, s, stop) =>
        {
            // Each path provokes one outcome under the limits set below: /slow waits 30 s against
            // a timeout of 0.4 s, and /big sends 4096 bytes where 1024 are allowed.
            switch (r.Path)
            {
                case "/gone": await LocalHttpServer.Respond(s, 410, "Gone", []); break;
                case "/slow": await Task.Delay(TimeSpan.FromSeconds(30), stop); break;
                case "/big": await LocalHttpServer.Respond(s, 200, "OK", new byte[4096]); break;
                case "/to-file": await LocalHttpServer.Respond(s, 302, "Found", [], "Location: file:///etc/passwd\r\n"); break;
                default: await LocalHttpServer.Respond(s, "fine"); break;
            }
        });
        _rig.Fetcher.Timeout = TimeSpan.FromMilliseconds(400);
        _rig.Fetcher.MaxResponseBytes = 1024;

        // The loads can finish in any order, so each result is prefixed with its path. A failed
        // load has a null result and is recorded as "/gone:".
        foreach (var path in new[] { "/gone", "/slow", "/big", "/to-file", "/ok" })
            WWWLoader.LoadContents(server.Url(path), (result, error) => _rig.Outcomes.Add((path + ":" + result, error?.Message)));
        _rig.WaitFor(5);

        // The part before the first colon is the path, which gives each error its key.
        var byPath = _rig.Outcomes.ToDictionary(o => ((string)o.Result!).Split(':')[0], o => o.Error);
        Assert.Equal($"HTTP 410 Gone; url={server.Url("/gone")}", byPath["/gone"]);
        Assert.Equal($"the request timed out after 0.4 s; url={server.Url("/slow")}", byPath["/slow"]);
        Assert.Equal($"the response is larger than the 1024 bytes allowed; url={server.Url("/big")}", byPath["/big"]);
        Assert.Equal($"a redirect to 'file:///etc/passwd' is refused: only http and https are followed; url={server.Url("/to-file")}", byPath["/to-file"]);
        Assert.Null(byPath["/ok"]);
        Assert.Contains(("/ok:fine", (string?)null), _rig.Outcomes);
    }
}
