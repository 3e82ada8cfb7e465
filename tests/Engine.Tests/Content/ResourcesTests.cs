/*
 * Checks how a package's asset store turns a resource path, usually without an ending, into a
 * sprite or texture, and how it answers paths that are missing, broken or lead outside. The
 * constructor writes a package into one temporary folder and a picture into a second one, and
 * Dispose removes both. Most tests go through Store, which loads the package anew on each access,
 * so a test that compares instances has to hold on to one package. The pictures differ in width
 * and red value, so a result shows which file was opened.
 */
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Content;

/// <summary>The package's built-in resources, found by path without an ending.</summary>
public sealed class ResourcesTests : IDisposable
{
    private static readonly Color32 Png = new(10, 20, 30);
    private static readonly Color32 Jpg = new(40, 50, 60);
    private readonly TempFolder _outside = new();
    private readonly TempFolder _package = new();

    public ResourcesTests()
    {
        _package.Write("package.json", """{ "name": "R", "scenes": ["main.json"], "resources": "resources" }""");
        _package.Write("resources/bgs/01.png", TestPng.Solid(4, 2, Png));
        _package.Write("resources/bgs/01.jpg", TestPng.Solid(2, 2, Jpg));
        // The decoder goes by the bytes, not the ending: a PNG under .jpg stands in for a JPEG here.
        _package.Write("resources/bgs/02.jpg", TestPng.Solid(2, 2, Jpg));
        _package.Write("resources/bgs/broken.png", "not an image");
        _package.Write("elsewhere.png", TestPng.Solid(2, 2, Png));
        _outside.Write("secret.png", TestPng.Solid(2, 2, Png));
        // The link's own name lies inside the resources folder while its target lies in the other
        // temporary folder, so "bgs/03" is a bad path without any ".." in it.
        File.CreateSymbolicLink(Path.Combine(_package.Path, "resources/bgs/03.png"), Path.Combine(_outside.Path, "secret.png"));
    }

    public void Dispose()
    {
        _package.Dispose();
        _outside.Dispose();
    }

    private AssetStore Store => WallpaperPackage.Load(_package.Path).Assets;

    [Theory]
    [InlineData("bgs/01", 4, 10)]
    [InlineData("bgs/02", 2, 40)]
    [InlineData("bgs/01.jpg", 2, 40)]
    [InlineData("bgs//01", 4, 10)]
    public void A_resource_is_found_under_the_first_image_ending_that_exists(string path, int width, byte red)
    {
        // "bgs/01" could be 01.png (4 wide, red 10) or 01.jpg (2 wide, red 40); expecting 4 and 10
        // pins that .png wins over .jpg.
        var sprite = Store.FindResourceSprite(path);
        Assert.NotNull(sprite);
        Assert.Equal(width, sprite.Texture.Width);
        Assert.Equal(red, sprite.Texture.GetPixel(0, 0).R);
    }

    [Fact]
    public void The_same_resource_is_the_same_sprite_and_the_package_names_its_folder()
    {
        var package = WallpaperPackage.Load(_package.Path);
        Assert.Equal("resources", package.ResourcesFolder);
        Assert.Same(package.Assets.FindResourceSprite("bgs/01"), package.Assets.FindResourceSprite("bgs/01"));
        // One path starts at the resources folder and the other at the package root, yet both must
        // lead to one shared texture.
        Assert.Same(package.Assets.FindResourceTexture("bgs/01"), package.Assets.LoadTexture("resources/bgs/01.png"));
    }

    /// <summary>
    /// elsewhere.png does exist in the package root, so null here shows that the search does not
    /// fall back to the root.
    /// </summary>
    [Theory]
    [InlineData("bgs/09")]
    [InlineData("nothing/here")]
    [InlineData("elsewhere")]
    public void A_resource_that_does_not_exist_is_none(string path) => Assert.Null(Store.FindResourceSprite(path));

    [Theory]
    [InlineData("../elsewhere")]
    [InlineData("bgs/../../elsewhere")]
    [InlineData("/etc/passwd")]
    [InlineData("bgs/03")]
    public void A_resource_path_that_leaves_the_resources_is_refused(string path) =>
        Assert.Throws<UnauthorizedAccessException>(() => Store.FindResourceSprite(path));

    [Fact]
    public void A_resource_that_is_not_an_image_says_so() =>
        Assert.Contains("broken.png", Assert.Throws<InvalidDataException>(() => Store.FindResourceSprite("bgs/broken")).Message);

    [Fact]
    public void A_package_without_a_resources_folder_says_so()
    {
        // Built straight from the folder, without reading the manifest, so the store knows of no
        // resources folder although one exists on disk.
        var store = new AssetStore(_package.Path);
        Assert.Contains("no resources folder", Assert.Throws<InvalidOperationException>(() => store.FindResourceSprite("bgs/01")).Message);
    }

    [Theory]
    [InlineData("\"../up\"")]
    [InlineData("\"/tmp\"")]
    [InlineData("\"\"")]
    public void A_manifest_whose_resources_folder_leaves_the_package_is_refused(string folder)
    {
        _package.Write("package.json", $$"""{ "name": "R", "scenes": ["main.json"], "resources": {{folder}} }""");
        var e = Assert.Throws<InvalidDataException>(() => WallpaperPackage.Load(_package.Path));
        Assert.Contains("resources", e.Message);
    }
}
