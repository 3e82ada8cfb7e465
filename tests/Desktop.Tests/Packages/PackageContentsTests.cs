using System.Text.Json;
using Desktop.Tests.Scroll;

namespace Desktop.Tests.Packages;

/// <summary>
/// What the README promises of every package in the repository: it starts from a bootstrap scene
/// whose loader loads its main scene, it has sound, and its preferences include the frame rate,
/// the sound volume and the double tap, each wired to a controller in the main scene.
/// </summary>
public sealed class PackageContentsTests
{
    public static TheoryData<string> Packages() => new() { "default", "snowfall", "meadow", "orbit" };

    private static JsonElement Read(string package, string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Screenshots.Package(package), file))).RootElement;

    private static IEnumerable<string> ComponentTypes(JsonElement scene)
    {
        IEnumerable<JsonElement> Walk(JsonElement o) =>
            o.TryGetProperty("children", out var c) ? c.EnumerateArray().SelectMany(Walk).Prepend(o) : [o];
        return scene.GetProperty("objects").EnumerateArray().SelectMany(Walk)
            .SelectMany(o => o.TryGetProperty("components", out var cs) ? cs.EnumerateArray() : Enumerable.Empty<JsonElement>())
            .Select(c => c.GetProperty("type").GetString()!);
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void A_package_starts_from_its_bootstrap_scene_and_has_sound_and_the_common_preferences(string package)
    {
        var scenes = Read(package, "package.json").GetProperty("scenes").EnumerateArray().Select(s => s.GetString()).ToList();
        Assert.Equal(["scenes/bootstrap.json", "scenes/main.json"], scenes);
        Assert.Contains("MainVeskSceneLoader", ComponentTypes(Read(package, "scenes/bootstrap.json")));

        var main = ComponentTypes(Read(package, "scenes/main.json")).ToList();
        Assert.Contains("AudioSource", main);
        var keys = Read(package, "preferences.json").GetProperty("preferences").EnumerateArray().Select(p => p.GetProperty("key").GetString()).ToList();
        foreach (var (key, controller) in new[]
                 {
                     ("FramesPerSecond", "FramesPerSecondSettingController"),
                     ("Ambience.Volume", "AudioSourceVolumeSetting"),
                     ("OpenSettingsOnDoubleTap", "OpenSettingsOnDoubleTapController"),
                 })
        {
            Assert.Contains(key, keys);
            Assert.Contains(controller, main);
        }
    }
}
