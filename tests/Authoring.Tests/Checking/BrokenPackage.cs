// A small package with one of each mistake a check finds, written into a temp folder, and the
// problem each mistake must give: its file, the text on its line (so the line follows the fixture
// when it is edited) and words of the message.
using Corvane.Engine.Mathematics;

namespace Authoring.Tests.Checking;

/// <summary>
/// The texts and the list of mistakes have to change together: CheckCommandTests wants one problem
/// for each entry of Mistakes and none besides. A new mistake in a text needs its entry there, and
/// an edit to a text must not bring in a second problem.
/// </summary>
internal static class BrokenPackage
{
    /// <summary>
    /// Each faulty value is on a different line from its neighbours, so a report at the wrong
    /// component misses the expected line; Lamp's "Nowhere" even stands one line below the start of
    /// its component. Dull Ball and Dull Cube share one material, whose bad colour must still come
    /// out as a single problem.
    /// </summary>
    public const string Main = """
        {
          "name": "Broken",
          "targetFrameRate": 5000,
          "objects": [
            {"name": "EventsProxy", "components": [{"type": "EventsProxy"}, {"type": "Settings"}]},
            {"name": "Ghost", "components": [{"type": "NoSuchComponent"}]},
            {
              "name": "Sky",
              "components": [
                {"type": "SpriteRenderer", "fields": {"Sprit": "images/sky.png"}},
                {"type": "SpriteRenderer", "fields": {"FlipX": "yes"}},
                {"type": "SpriteRenderer", "fields": {"Sprite": "images/none.png"}},
                {"type": "SpriteRenderer", "fields": {"Sprite": "images/huge.png"}}
              ]
            },
            {"name": "Sound", "components": [{"type": "AudioSource", "fields": {"Clip": "sounds/none.wav"}}]},
            {"name": "Ball", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterial": "materials/none.material.json"}}]},
            {"name": "Dull Ball", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterial": "materials/dull.material.json"}}]},
            {"name": "Dull Cube", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterial": "materials/dull.material.json"}}]},
            {
              "name": "Lamp",
              "components": [
                {"type": "GameObjectVisibilitySetting", "fields": {"SettingKey": "Lamp.Visible",
                  "Targets": ["Nowhere"]}}
              ]
            },
            {"name": "Unsent", "components": [{"type": "GameObjectVisibilitySetting", "fields": {"SettingKey": "Unsent.Key", "Targets": ["Sky"]}}]},
            {
              "name": "Background",
              "components": [
                {"type": "SpriteRenderer"},
                {"type": "SpriteRosourceTexture", "fields": {"SettingKey": "Sky.Picture", "ResourceDir": "bgs/", "TestBG": "day", "Renderer": "Background"}}
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The manifest lists three scenes, so index 7 is past the last of them.
    /// </summary>
    public const string Bootstrap = """
        {
          "name": "Start",
          "objects": [
            {"name": "Scene Loader", "components": [{"type": "MainVeskSceneLoader", "fields": {"NextSceneIndex": 7}}]}
          ]
        }
        """;

    public const string Second = """
        {
          "name": "Second",
          "objects": [
            {"name": "A" "active": true}
          ]
        }
        """;

    /// <summary>
    /// Main has a SettingKey for Lamp.Visible and for Sky.Picture but none for Orphan.Key. Of the
    /// two choices only "day" has a picture under resources/bgs/. "dusk" stands one line below the
    /// key of its list, so a report at the key would be a line off.
    /// </summary>
    public const string Preferences = """
        { "preferences": [
          { "key": "Lamp.Visible", "kind": "switch", "title": "Lamp", "default": true },
          { "key": "Sky.Picture", "kind": "list", "title": "Sky", "options": ["day",
              "dusk"], "default": "day" },
          { "key": "Orphan.Key", "kind": "slider", "title": "Nothing", "min": 0, "max": 10 }
        ] }
        """;

    /// <summary>
    /// The values clash with a limit or with the other texts: pages may go up to 64, and Main names
    /// its object EventsProxy, not Events. The scenes list leaves out scenes/extra.json, which
    /// makes that file the one never loaded.
    /// </summary>
    public const string Manifest = """
        {
          "name": "Broken",
          "scenes": ["scenes/bootstrap.json", "scenes/main.json", "scenes/second.json"],
          "preferences": "preferences.json",
          "pages": 99,
          "eventsObject": "Events",
          "resources": "resources"
        }
        """;

    /// <summary>A mistake of the fixture: the file it is in, a text on its line (null: line 1) and words of its message.</summary>
    public sealed record Mistake(string File, string? OnLine, string Words);

    /// <summary>
    /// The words of an entry must occur in one reported message only, or the test that looks them
    /// up fails. Quotes in a marker matter: "Sprit" with its closing quote does not match the
    /// "Sprite" of the lines below it. The 19 entries are 14 errors and 5 warnings, totals that two
    /// tests of CheckCommandTests hold as plain numbers.
    /// </summary>
    public static readonly Mistake[] Mistakes =
    [
        new("scenes/main.json", "\"targetFrameRate\"", "from 0 to 1000"),
        new("scenes/main.json", "NoSuchComponent", "unknown component type 'NoSuchComponent'"),
        new("scenes/main.json", "\"Sprit\"", "no editable field 'Sprit'"),
        new("scenes/main.json", "\"FlipX\"", "expected true or false"),
        new("scenes/main.json", "images/none.png", "'images/none.png' is not in the package"),
        new("scenes/main.json", "images/huge.png", "megapixels"),
        new("scenes/main.json", "sounds/none.wav", "'sounds/none.wav' is not in the package"),
        new("scenes/main.json", "materials/none.material.json", "'materials/none.material.json' is not in the package"),
        new("materials/dull.material.json", "\"_Color\"", "colors._Color"),
        new("scenes/main.json", "\"Nowhere\"", "no object at 'Nowhere'"),
        new("scenes/main.json", "\"Unsent.Key\"", "no preference sends the setting key 'Unsent.Key'"),
        new("scenes/bootstrap.json", "NextSceneIndex", "NextSceneIndex 7 names no scene"),
        new("scenes/second.json", "\"active\"", "malformed JSON"),
        new("scenes/extra.json", null, "never loaded"),
        new("package.json", "\"pages\"", "pages 99 is outside 1 to 64"),
        new("package.json", "\"eventsObject\"", "no scene has an active object named 'Events'"),
        new("preferences.json", "\"Orphan.Key\"", "no scene listens to the preference 'Orphan.Key'"),
        new("preferences.json", "\"dusk\"", "the choice 'dusk' of 'Sky.Picture'"),
        new("images/outside.png", null, "leads out of the package"),
    ];

    /// <summary>
    /// The keys are spelled like Mistake.File, since a test finds the text of a mistake by that
    /// name. A file that is not text, such as images/outside.png, has no entry here, so its mistake
    /// can have no marker.
    /// </summary>
    public static readonly Dictionary<string, string> Texts = new()
    {
        ["package.json"] = Manifest,
        ["preferences.json"] = Preferences,
        ["scenes/bootstrap.json"] = Bootstrap,
        ["scenes/main.json"] = Main,
        ["scenes/second.json"] = Second,
        ["materials/dull.material.json"] = """
            {
              "name": "Dull",
              "colors": {
                "_Color": "#12"
              }
            }
            """,
        ["scenes/extra.json"] = """{"name": "Extra", "objects": []}""",
    };

    /// <summary>Writes the package into folder; outside is a folder beside it that the link leads into.</summary>
    public static void WriteTo(TempFolder folder, TempFolder outside)
    {
        foreach (var (path, text) in Texts) folder.Write(path, text);
        // The picture that the misspelled "Sprit" field names does exist, which leaves the field's
        // name as the only mistake there.
        folder.Write("images/sky.png", TestPng.Solid(4, 4, new Color32(10, 20, 30, 255)));
        // This path is the manifest's "resources", then ResourceDir "bgs/", then the choice "day";
        // "dusk" gets no such file.
        folder.Write("resources/bgs/day.png", TestPng.Solid(4, 4, new Color32(200, 220, 255, 255)));
        // A header that claims far more pixels than any texture may have.
        folder.Write("images/huge.png", TestPng.Build(60_000, 60_000, 8, 6, 0, TestPng.InflatingTo(16)));
        var target = outside.Write("secret.png", TestPng.Solid(2, 2, new Color32(0, 0, 0, 255)));
        // The link needs the images folder to exist, so it comes after the pictures written there.
        // Its target is a real picture, so what is wrong is where the link leads, not what it
        // holds.
        File.CreateSymbolicLink(Path.Combine(folder.Path, "images", "outside.png"), target);
    }

    /// <summary>
    /// Gives the 1-based line of the marker, so an expected line is computed from the fixture and
    /// not typed in. For example, "targetFrameRate" in quotes is on the third line of Main: index
    /// 2, result 3.
    /// </summary>
    public static int LineOf(string text, string? onLine)
    {
        if (onLine is null) return 1;
        var lines = text.Split('\n');
        var matching = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(onLine, StringComparison.Ordinal)).ToArray();
        // With no match there is no line to expect, and with two the expected line would be a
        // guess, so both fail here with the count. A marker that occurs twice within one line
        // still counts once.
        Assert.True(matching.Length == 1, $"the fixture has '{onLine}' on {matching.Length} lines; a mistake's marker must be on one");
        return matching[0] + 1;
    }
}
