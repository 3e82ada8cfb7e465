/*
 * Checks which files a request may read from a package's streaming-assets folder, and the reason
 * given when it may not. The constructor lays out a package on disk, with links leading inside and
 * outside it, and a fetcher whose world has that package as its assets. Most tests put a path or
 * URL to the fetcher, wait with Done, and look at Error and the content. Two others load the
 * package through its manifest to check how the folder is named.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Requests;

namespace Engine.Tests.Requests;

/// <summary>
/// The test framework makes a new instance for each test case, so each case has its own folders and
/// may rewrite them freely.
/// </summary>
public sealed class StreamingAssetsRequestTests : IDisposable
{
    private readonly TempFolder _outside = new();
    private readonly TempFolder _package = new();
    private readonly UrlFetcher _fetcher;
    private readonly string _streaming;

    public StreamingAssetsRequestTests()
    {
        _outside.Write("secret.txt", "secret");
        _package.Write("package.json", "{}");
        _package.Write("scenes/main.json", "{}");
        _package.Write("media/Bgs/01.txt", "first");
        _package.Write("media/a b.txt", "spaced");
        _streaming = Path.Combine(_package.Path, "media");
        // The four links differ in where they end: to-secret.txt outside the package,
        // to-scene.json inside the package but outside the streaming folder, up at the package's
        // root, and same.txt within the streaming folder, which is the one allowed.
        File.CreateSymbolicLink(Path.Combine(_streaming, "to-secret.txt"), Path.Combine(_outside.Path, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(_streaming, "to-scene.json"), Path.Combine(_package.Path, "scenes/main.json"));
        Directory.CreateSymbolicLink(Path.Combine(_streaming, "up"), "..");
        File.CreateSymbolicLink(Path.Combine(_streaming, "same.txt"), "Bgs/01.txt");
        var world = new World { Assets = new AssetStore(_package.Path) { StreamingAssetsFolder = "media" } };
        _fetcher = world.System<UrlFetcher>();
    }

    public void Dispose()
    {
        _package.Dispose();
        _outside.Dispose();
    }

    [Theory]
    [InlineData("{S}/Bgs/01.txt", "first")]
    [InlineData("{S}//Bgs/01.txt", "first")]
    [InlineData("file://{S}/Bgs/01.txt", "first")]
    [InlineData("file://localhost{S}/Bgs/01.txt", "first")]
    [InlineData("FILE://{S}/a%20b.txt", "spaced")]
    [InlineData("Bgs/01.txt", "first")]
    [InlineData("{S}/same.txt", "first")]
    public void Files_of_the_streaming_assets_folder_are_read_by_path_or_file_URL(string url, string expected)
    {
        var request = _fetcher.Get(url.Replace("{S}", _streaming), ResponseForm.Text).Done();

        Assert.Equal("", request.Error);
        Assert.Equal(expected, request.Text);
    }

    /// <summary>
    /// {P} stands for the package's root. Several targets, such as {S}/../package.json and
    /// {P}/scenes/main.json, do exist, so they are refused for where they lie and not for being
    /// missing. The %00 case has no NUL in its text; it appears only once the URL is decoded.
    /// </summary>
    [Theory]
    [InlineData("{S}/../package.json", "outside the streaming-assets folder")]
    [InlineData("../scenes/main.json", "outside the streaming-assets folder")]
    [InlineData("file://{S}/../../x", "outside the streaming-assets folder")]
    [InlineData("{P}/scenes/main.json", "outside the streaming-assets folder")]
    [InlineData("/etc/hostname", "outside the streaming-assets folder")]
    [InlineData("{S}/to-secret.txt", "links outside")]
    [InlineData("{S}/to-scene.json", "links outside")]
    [InlineData("{S}/up/package.json", "links outside")]
    [InlineData("{S}/missing.txt", "does not exist")]
    [InlineData("{S}/Bgs", "not a regular file")]
    [InlineData("file://elsewhere/x.txt", "another host")]
    [InlineData("ftp://example.org/x", "scheme 'ftp'")]
    [InlineData("jar:file:///x!/y", "scheme 'jar'")]
    [InlineData("", "empty")]
    [InlineData("{S}/a\u0001b", "control character")]
    [InlineData("file://{S}/a%00b", "NUL")]
    public void Anything_outside_the_folder_or_not_a_file_is_refused_with_a_reason(string url, string reason)
    {
        var request = _fetcher.Get(url.Replace("{S}", _streaming).Replace("{P}", _package.Path)).Done();

        Assert.Contains(reason, request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
    }

    [Fact]
    public void A_streaming_folder_that_is_itself_a_link_out_of_the_package_is_refused()
    {
        // The folder's name is harmless and secret.txt exists behind the link, so only following
        // the link reveals that the file lies elsewhere.
        Directory.CreateSymbolicLink(Path.Combine(_package.Path, "away"), _outside.Path);
        var world = new World { Assets = new AssetStore(_package.Path) { StreamingAssetsFolder = "away" } };

        var request = world.System<UrlFetcher>().Get("secret.txt").Done();

        Assert.Contains("links outside the package", request.Error);
    }

    [Fact]
    public void A_file_over_the_response_cap_is_refused()
    {
        // Twice the cap set on the next line.
        _package.Write("media/big.bin", new byte[2048]);
        _fetcher.MaxResponseBytes = 1024;

        var request = _fetcher.Get(Path.Combine(_streaming, "big.bin")).Done();

        Assert.Contains("more than the 1024", request.Error);
    }

    [Fact]
    public void A_world_without_a_package_reads_no_file()
    {
        // This world is given no Assets, so there is no folder to compare the path with.
        var request = new World().System<UrlFetcher>().Get("/tmp/x").Done();

        Assert.Contains("no streaming-assets folder", request.Error);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/abs")]
    [InlineData("C:/x")]
    public void A_manifest_cannot_name_a_streaming_folder_outside_the_package(string folder)
    {
        // With two dollar signs only the doubled braces are filled in; the single ones are the
        // JSON's own. This replaces the empty manifest the constructor wrote.
        _package.Write("package.json", $$"""{ "scenes": ["scenes/main.json"], "streamingAssets": "{{folder}}" }""");

        var e = Assert.Throws<InvalidDataException>(() => WallpaperPackage.Load(_package.Path));

        Assert.Contains("streamingAssets", e.Message);
    }

    [Fact]
    public void The_manifest_names_the_streaming_folder_and_it_defaults_to_streaming()
    {
        // The trailing slash must not survive into the path, as _streaming has none.
        _package.Write("package.json", """{ "scenes": ["scenes/main.json"], "streamingAssets": "media/" }""");
        Assert.Equal(_streaming, WallpaperPackage.Load(_package.Path).Assets.StreamingAssetsPath);

        // No folder called streaming is created here, so loading must work without it.
        _package.Write("package.json", """{ "scenes": ["scenes/main.json"] }""");
        Assert.Equal(Path.Combine(_package.Path, "streaming"), WallpaperPackage.Load(_package.Path).Assets.StreamingAssetsPath);
    }

    [Fact]
    public void Disposing_drops_the_response()
    {
        var request = _fetcher.Get(Path.Combine(_streaming, "Bgs/01.txt")).Done();
        Assert.Equal(Encoding.UTF8.GetBytes("first"), request.Bytes);

        request.Dispose();

        Assert.Null(request.Bytes);
    }
}
