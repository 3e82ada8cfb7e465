/*
 * Checks that AssetStore reads only what really lies in its package folder and that it shares what
 * it decodes. The constructor builds two temporary folders, a package and a place outside it,
 * joined by symbolic links that the path tests then follow. Making those links needs a system and
 * an account that allow it, or every test here fails in the constructor.
 */
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Content;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TempFolder _outside = new();
    private readonly TempFolder _package = new();
    private readonly AssetStore _store;

    public AssetStoreTests()
    {
        _outside.Write("secret.txt", "secret");
        _outside.Write("secrets/key.txt", "key");
        _package.Write("images/leaf.png", TestPng.Solid(2, 2, new Color32(9, 9, 9)));
        _package.Write("notes/readme.txt", "inside");
        // The next three links lead out of the package; the two after them stay inside and must go
        // on working.
        File.CreateSymbolicLink(Path.Combine(_package.Path, "to-secret.txt"), Path.Combine(_outside.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_package.Path, "linked"), Path.Combine(_outside.Path, "secrets"));
        // A relative target counts from the link's own folder, so this one leads to the package's
        // parent.
        Directory.CreateSymbolicLink(Path.Combine(_package.Path, "up"), "..");
        File.CreateSymbolicLink(Path.Combine(_package.Path, "notes/same.txt"), "readme.txt");
        Directory.CreateSymbolicLink(Path.Combine(_package.Path, "pictures"), "images");
        _store = new AssetStore(_package.Path);
    }

    public void Dispose()
    {
        _package.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// The first five paths are refused for their text alone. The last three look harmless as text
    /// and are refused for where their links lead.
    /// </summary>
    [Theory]
    [InlineData("../x", "lies outside the package")]
    [InlineData("images/../../x", "lies outside the package")]
    [InlineData("..\\x", "lies outside the package")]
    [InlineData("/etc/passwd", "is not a path inside the package")]
    [InlineData("C:/x", "is not a path inside the package")]
    [InlineData("to-secret.txt", "links outside the package")]
    [InlineData("linked/key.txt", "links outside the package")]
    [InlineData("up/secret.txt", "links outside the package")]
    public void Paths_that_leave_the_package_are_refused(string path, string reason)
    {
        var error = Assert.Throws<UnauthorizedAccessException>(() => _store.ReadText(path));
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData("notes/readme.txt")]
    [InlineData("notes/same.txt")]
    [InlineData("./notes/readme.txt")]
    public void Paths_and_links_inside_the_package_are_read(string path) => Assert.Equal("inside", _store.ReadText(path));

    [Fact]
    public void A_package_reached_through_a_link_reads_its_own_files_and_linked_folders()
    {
        // The root itself is a link here, so files must be compared with the root's real path, or
        // the package's own files would seem to lie outside it.
        var viaLink = Path.Combine(_outside.Path, "package-link");
        Directory.CreateSymbolicLink(viaLink, _package.Path);
        var store = new AssetStore(viaLink);
        Assert.Equal("inside", store.ReadText("notes/readme.txt"));
        Assert.Equal(new Color32(9, 9, 9), store.LoadTexture("pictures/leaf.png").GetPixel(0, 0));
        Assert.Throws<UnauthorizedAccessException>(() => store.ReadText("linked/key.txt"));
    }

    [Fact]
    public void Textures_and_sprites_are_decoded_once_and_shared()
    {
        var texture = _store.LoadTexture("images/leaf.png");
        Assert.Same(texture, _store.LoadTexture("images/leaf.png"));
        Assert.Same(_store.LoadSprite("images/leaf.png"), _store.LoadSprite("images/leaf.png"));
        // The sprite is built on the cached texture, not on a second decoding of the same file.
        Assert.Same(texture, _store.LoadSprite("images/leaf.png").Texture);
        Assert.Throws<FileNotFoundException>(() => _store.LoadTexture("images/none.png"));
    }
}
