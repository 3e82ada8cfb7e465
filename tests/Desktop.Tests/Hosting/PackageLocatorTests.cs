/*
 * Checks the search for wallpapers/default in a temporary folder tree. The search climbs from a
 * start folder towards the root, and several start folders are tried in order until one leads to a
 * package. The temporary folder is removed when the test class is disposed.
 */
namespace Desktop.Tests.Hosting;

using Desktop.Tests.Preferences;
using Vesk.Desktop.Hosting;

public sealed class PackageLocatorTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MakeRepository(string name)
    {
        var package = _folder.Combine(name, "wallpapers", "default");
        Directory.CreateDirectory(package);
        // The search goes by the presence of package.json, so an empty object is content enough
        // here.
        File.WriteAllText(Path.Combine(package, "package.json"), "{}");
        return package;
    }

    [Theory]
    [InlineData("")]
    [InlineData("src/Desktop/bin/Debug/net10.0")]
    [InlineData("wallpapers")]
    public void The_default_package_is_found_from_the_root_or_anywhere_below(string below)
    {
        var package = MakeRepository("repo");
        var start = _folder.Combine("repo", below);
        // The deepest case starts five levels below the repository, at net10.0, and has to climb
        // back to it.
        Directory.CreateDirectory(start);
        Assert.Equal(package, PackageLocator.FindDefaultPackage(start));
    }

    [Fact]
    public void The_first_start_folder_that_leads_to_a_package_wins()
    {
        // This folder is a sibling of the repository, so climbing from it does not pass through
        // repo.
        var nowhere = _folder.Combine("elsewhere", "deep");
        Directory.CreateDirectory(nowhere);
        var package = MakeRepository("repo");
        Assert.Equal(package, PackageLocator.FindDefaultPackage(nowhere, _folder.Combine("repo")));
    }

    [Fact]
    public void A_folder_without_the_manifest_does_not_count()
    {
        Directory.CreateDirectory(_folder.Combine("repo", "wallpapers", "default"));
        Assert.Null(PackageLocator.FindDefaultPackage(_folder.Combine("repo")));
    }
}
