/*
 * Writes a package.json into a temporary folder, loads it with WallpaperPackage.Load and checks
 * either the error or the values read. Errors must start with the manifest's full path and the
 * place of the mistake. No scene file is ever written, so these tests also show that loading a
 * manifest does not need its scenes to exist.
 */
using Corvane.Engine.Content;
using Engine.Tests.Support;

namespace Engine.Tests.Content;

public sealed class PackageManifestTests : IDisposable
{
    private readonly TempFolder _package = new();

    public void Dispose() => _package.Dispose();

    [Theory]
    [InlineData("""{ "scenes": ["a.json"], "pages": "five" }""", "pages: expected a whole number from -2147483648 to 2147483647, found the text \"five\".")]
    [InlineData("""{ "scenes": ["a.json"], "seed": 1.5 }""", "seed: expected a whole number from -2147483648 to 2147483647, found the number 1.5.")]
    [InlineData("""{ "scenes": "a.json" }""", "scenes: expected an array of scene file paths, found the text \"a.json\".")]
    [InlineData("""{ "scenes": ["a.json", 7] }""", "scenes[1]: expected a text in quotes, found the number 7.")]
    [InlineData("""{ "scenes": ["a.json"], "colour": "red" }""", "colour: unknown key 'colour'; expected one of: name, scenes, pages, eventsObject, preferences, description, seed, resources, streamingAssets.")]
    [InlineData("""{ "scenes": ["a.json"], "name": "A", "name": "B" }""", "name: 'name' is given twice.")]
    [InlineData("""[ "a.json" ]""", "top level: expected an object with \"scenes\", found an array.")]
    [InlineData("""{ "scenes": ["a\uDFAA.json"] }""", "scenes[0]: a text holds an escaped half of a surrogate pair (such as \\uDFAA) without its other half, which is no character")]
    [InlineData("""{ "scenes": ["a.json"], "n\uD800": 1 }""", "a key at the top level: a text holds an escaped half of a surrogate pair (such as \\uDFAA) without its other half, which is no character")]
    [InlineData("{\n  \"scenes\": [\n    \"a.json\"\n    \"b.json\"\n  ]\n}", "line 4: malformed JSON: ")]
    public void A_wrong_manifest_says_in_our_words_what_was_expected_where(string manifest, string error)
    {
        _package.Write("package.json", manifest);

        var e = Assert.Throws<InvalidDataException>(() => WallpaperPackage.Load(_package.Path));

        Assert.StartsWith($"{Path.Combine(_package.Path, "package.json")}: {error}", e.Message);
        // These two words would show that the JSON library's own message, with its position suffix
        // or type names, had leaked through.
        Assert.DoesNotContain("LineNumber", e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }

    [Fact]
    public void Every_key_is_read_and_null_is_the_same_as_none()
    {
        _package.Write("package.json", """
            { "name": "Night", "scenes": ["scenes/a.json", "scenes/b.json"], "pages": 3, "eventsObject": null,
              "preferences": "prefs.json", "description": "d", "seed": -4, "streamingAssets": "media" }
            """);

        var package = WallpaperPackage.Load(_package.Path);

        // The null eventsObject gives the default, EventsProxy, as a missing key would.
        Assert.Equal(("Night", 3, "EventsProxy", "prefs.json", -4), (package.Name, package.Pages, package.EventsObject, package.PreferencesFile, package.Seed));
        // Scene paths come back joined to the package folder, in the order of the manifest.
        Assert.Equal([Path.Combine(_package.Path, "scenes/a.json"), Path.Combine(_package.Path, "scenes/b.json")], package.Scenes);
        Assert.Equal(Path.Combine(_package.Path, "media"), package.Assets.StreamingAssetsPath);
    }
}
