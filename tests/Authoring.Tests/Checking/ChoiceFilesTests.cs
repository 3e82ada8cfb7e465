// Choices of controllers that take a picture of the streaming-assets folder or a skybox by id:
// each option that names nothing there is an error at that option's line, and only that one.
using Corvane.Engine.Mathematics;
using Authoring.Tests.Support;

namespace Authoring.Tests.Checking;

[Collection("Static state")]
public sealed class ChoiceFilesTests
{
    /// <summary>
    /// The second option of each list stands on the line below the list's key, so an error placed
    /// at the key or at the good option would be one line off.
    /// </summary>
    private const string Preferences = """
        { "preferences": [
          { "key": "Sky.Picture", "kind": "list", "title": "Sky", "options": ["a.png",
              "b.png"] },
          { "key": "Sky.Box", "kind": "list", "title": "Box", "options": ["One",
              "Two"] }
        ] }
        """;

    /// <summary>
    /// The scene joins "skies/" and the option below the package's streaming folder: a.png is
    /// written there and b.png is not. The skybox list holds only the id "One", so "Two" finds
    /// nothing.
    /// </summary>
    [Fact]
    public void Only_the_options_that_name_nothing_are_errors()
    {
        using var package = new TempFolder();
        package.Write("package.json", """{"name": "Choices", "scenes": ["main.json"], "preferences": "preferences.json"}""");
        package.Write("preferences.json", Preferences);
        package.Write("streaming/skies/a.png", TestPng.Solid(2, 2, new Color32(1, 2, 3, 255)));
        package.Write("main.json", """
            {"objects": [
              {"name": "EventsProxy", "components": [{"type": "EventsProxy"}, {"type": "Settings"}]},
              {"name": "Sky", "components": [
                {"type": "SpriteRenderer"},
                {"type": "SpriteStreamingAssetsTexture", "fields": {"SettingKey": "Sky.Picture", "Directory": "skies/", "DefaultTexture": "a.png", "Renderer": "Sky"}},
                {"type": "SkyboxMaterialSetting", "fields": {"SettingKey": "Sky.Box", "Skyboxes": [{"id": "One", "Material": {"name": "Plain"}}]}}
              ]}
            ]}
            """);

        var run = Subcommands.Run("check", package.Path);

        var preferences = Path.Combine(package.Path, "preferences.json");
        // Two errors and the summary. A good option reported by mistake would add a line and fail
        // here.
        Assert.Equal(3, run.OutputLines.Length);
        Assert.StartsWith($"{preferences}:{BrokenPackage.LineOf(Preferences, "\"b.png\"")}:", run.OutputLines[0]);
        Assert.Contains("'streaming/skies/b.png'", run.OutputLines[0]);
        Assert.StartsWith($"{preferences}:{BrokenPackage.LineOf(Preferences, "\"Two\"")}:", run.OutputLines[1]);
        Assert.Contains("no skybox of Sky has the id 'Two'", run.OutputLines[1]);
        // Both count as errors, not warnings.
        Assert.Equal("2 errors, 0 warnings", run.OutputLines[2]);
    }
}
