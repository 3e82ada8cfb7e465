/*
 * Checks how scene text becomes objects, components and field values in a world, and what is
 * reported when the text is wrong. Most cases build their text with Scene, which places one
 * Sampler in a fixed object tree, and load it through a runner whose assets come from a temporary
 * package. The good cases compare the loaded fields and the order of creation steps. The broken
 * ones compare the place and reason of the error and check that a failed load leaves the world as
 * it was.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class SceneFileReaderTests : IDisposable
{
    private readonly TempFolder _package = new();

    public SceneFileReaderTests()
    {
        // Width and height differ, so swapped sides would show. The size also matters to the
        // broken scenes: a rect starting at x 30 and 20 wide ends at 50, past the 40 pixels of
        // this picture.
        _package.Write("images/leaf.png", TestPng.Solid(40, 20, new Color32(10, 200, 30)));
        // Starts with the PNG signature, but the nine bytes after it are too few for a chunk, so
        // the file looks like a PNG and still cannot be decoded.
        _package.Write("images/broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8, 9]);
    }

    public void Dispose() => _package.Dispose();

    /// <summary>
    /// Each call gives a new world, and image paths in its scenes resolve against this test's own
    /// package folder.
    /// </summary>
    private HeadlessRunner Runner()
    {
        var runner = new HeadlessRunner();
        runner.World.Assets = new AssetStore(_package.Path);
        return runner;
    }

    /// <summary>
    /// The argument is pasted in as raw JSON, so it must be a whole object, braces included. Some
    /// broken cases also call Replace on the result to spoil a key or a type name, and they depend
    /// on the exact spelling of "Sampler" and "scale" here.
    /// </summary>
    private static string Scene(string samplerFields) => $$"""
        {
          "name": "Test",
          "objects": [
            { "name": "Root", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ { "type": "Marker" } ],
              "children": [
                { "name": "Child", "active": false, "components": [ { "type": "Marker" } ] },
                { "name": "Holder", "components": [ { "type": "Sampler", "enabled": false, "fields": {{samplerFields}} } ] }
              ] },
            { "name": "Plain" }
          ]
        }
        """;

    /// <summary>
    /// The Sampler's position in the text built by Scene: first root, second child, first
    /// component. Moving Holder within that tree means changing this path too, or the expected
    /// places no longer match.
    /// </summary>
    private const string HolderPlace = "objects[0].children[1].components[0]";

    [Fact]
    public void Values_of_every_form_land_in_their_fields()
    {
        var runner = Runner();
        // The keys cover numbers, texts, enums, vectors, colours, arrays, references, assets and
        // nested data objects. Sampler's Untouched is left out on purpose of this text, so that
        // its initial value can be checked afterwards.
        runner.LoadSceneText(Scene("""
            {
              "Count": -7, "Small": 200, "Speed": 2.5, "Precise": 0.125, "Flag": true, "Label": "hello",
              "Mood": "Windy", "Sides": "Left, Right",
              "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Turn": [0, 90, 0],
              "Tint": "#FF000080", "Shade": [0.25, 0.5, 0.75, 1], "Tint32": "#0A0B0C",
              "Area": { "center": [1, 1, 0], "extents": [2, 3, 0] }, "Maybe": null,
              "Numbers": [3, 1, 2], "Words": ["a", "b"],
              "Target": "Root/Child", "TargetTransform": "Plain", "MarkerRef": "Root", "ByInterface": "Root/Child",
              "Route": ["Root", "Plain", null],
              "Leaf": "images/leaf.png",
              "LeafPart": { "texture": "images/leaf.png", "rect": [0, 0, 20, 10], "pivot": [0, 1], "pixelsPerUnit": 10 },
              "Picture": "images/leaf.png",
              "Tuning": { "Rate": 5, "Anchor": "Root/Holder" },
              "Span": { "Min": 1, "Max": 2, "Pivot": "Root" },
              "Nothing": null, "hidden": 4
            }
            """));

        var world = runner.World;
        var root = world.FindByPath("Root")!;
        var child = world.FindByPath("Root/Child")!;
        var plain = world.FindByPath("Plain")!;
        var s = world.FindFirst<Sampler>()!;

        Assert.Equal("Test", world.ActiveScene.Name);
        Assert.False(s.Enabled);
        Assert.False(child.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(90f, root.Transform.EulerAngles.Y, 3);

        Assert.Equal((-7, (byte)200, 2.5f, 0.125, true, "hello"), (s.Count, s.Small, s.Speed, s.Precise, s.Flag, s.Label));
        Assert.Equal((Mood.Windy, Sides.Left | Sides.Right), (s.Mood, s.Sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (s.V2, s.V3, s.V4));
        // A turn of 90 degrees about Y carries the Z axis onto the X axis, so X comes out as 1.
        // Comparing the turned vector avoids comparing quaternions, where two opposite signs mean
        // the same rotation.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, s.Turn).X, 4);
        // The last two digits are alpha: hexadecimal 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), s.Tint.ToColor32());
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), s.Shade);
        // Six digits carry no alpha, so it is filled in as 255.
        Assert.Equal(new Color32(10, 11, 12, 255), s.Tint32);
        Assert.Equal(new Bounds(new Vector3(1, 1, 0), new Vector3(2, 3, 0)), s.Area);
        Assert.Null(s.Maybe);
        Assert.Equal([3, 1, 2], s.Numbers!);
        Assert.Equal(["a", "b"], s.Words);

        // The type of the field decides what a path yields: the same "Root/Child" gives the object
        // itself for Target and its Marker component for ByInterface.
        Assert.Same(child, s.Target);
        Assert.Same(plain.Transform, s.TargetTransform);
        Assert.Same(root.FindComponent<Marker>(), s.MarkerRef);
        Assert.Same(child.FindComponent<Marker>(), s.ByInterface);
        // A null inside an array of references stays as an empty slot, so the later positions do
        // not shift.
        Assert.Equal(new Transform?[] { root.Transform, plain.Transform, null }, s.Route!);

        Assert.Equal((40, 20), (s.Leaf!.Texture.Width, s.Leaf.Texture.Height));
        // A bare image path takes the default scale: 40 by 20 pixels become 0.4 by 0.2, which is
        // 100 pixels to a unit. LeafPart sets its own 10 instead.
        Assert.Equal(new Vector2(0.4f, 0.2f), s.Leaf.Size);
        Assert.Equal((new PixelRect(0, 0, 20, 10), new Vector2(0, 1), 10f), (s.LeafPart!.Rect, s.LeafPart.Pivot, s.LeafPart.PixelsPerUnit));
        // A sprite field and a texture field naming the same image share one texture instance.
        Assert.Same(s.Leaf.Texture, s.Picture);
        Assert.Equal(new Color32(10, 200, 30), s.Picture!.GetPixel(5, 5));

        // A data object keeps what the file leaves out, defaults of the component's own initializer included.
        Assert.Equal((5f, 7), (s.Tuning.Rate, s.Tuning.Count));
        Assert.Same(s.Transform, s.Tuning.Anchor);
        Assert.Equal((1f, 2f), (s.Span.Min, s.Span.Max));
        Assert.Same(root.Transform, s.Span.Pivot);
        Assert.Null(s.Nothing);
        Assert.Equal(4f, s.Hidden);
        Assert.Equal("kept", s.Untouched);
        Assert.Empty(runner.Errors);
    }

    /// <summary>
    /// Each row holds the scene text, the expected place and a piece of the expected reason. A
    /// place is the path through the JSON with zero-based indexes, but text that does not parse has
    /// a line and position counted from 1. In the row with the missing comma, four spaces and the
    /// fourteen characters up to the gap after "A" put the unexpected quote at position 19. Text
    /// that simply ends is reported one past its last character: 15 characters give position 16.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { Scene("""{ "Speed": 1 }""").Replace("\"Sampler\"", "\"NoSuchThing\""), HolderPlace + ".type", "unknown component type 'NoSuchThing'" },
        { Scene("""{ "Sped": 1 }"""), HolderPlace + ".fields.Sped", "Sampler has no editable field 'Sped'; its editable fields are: Count, Small, Speed" },
        { Scene("""{ "Target": "Root/Missing" }"""), HolderPlace + ".fields.Target", "no object at 'Root/Missing' in this scene" },
        { Scene("""{ "MarkerRef": "Plain" }"""), HolderPlace + ".fields.MarkerRef", "'Plain' has no component of type Marker" },
        { Scene("""{ "Route": ["Root", "Nowhere"] }"""), HolderPlace + ".fields.Route[1]", "no object at 'Nowhere' in this scene" },
        { Scene("""{ "Speed": "fast" }"""), HolderPlace + ".fields.Speed", "expected a number, found the text \"fast\"" },
        { Scene("""{ "Count": 1.5 }"""), HolderPlace + ".fields.Count", "expected a whole number, found the number 1.5" },
        { Scene("""{ "Small": 300 }"""), HolderPlace + ".fields.Small", "300 is out of range for Byte" },
        { Scene("""{ "Numbers": [1, true] }"""), HolderPlace + ".fields.Numbers[1]", "expected a number, found true" },
        { Scene("""{ "V3": [1, 2] }"""), HolderPlace + ".fields.V3", "expected an array of 3 numbers, found 2" },
        { Scene("""{ "Mood": "Stormy" }"""), HolderPlace + ".fields.Mood", "expected one of \"Calm\", \"Windy\" (Mood), found the text \"Stormy\"" },
        { Scene("""{ "Mood": "1" }"""), HolderPlace + ".fields.Mood", "expected one of \"Calm\", \"Windy\"" },
        { Scene("""{ "Tint": "red" }"""), HolderPlace + ".fields.Tint", "expected a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]" },
        { Scene("""{ "Flag": 1 }"""), HolderPlace + ".fields.Flag", "expected true or false, found the number 1" },
        { Scene("""{ "V2": null }"""), HolderPlace + ".fields.V2", "null is not a value for Vector2" },
        { Scene("""{ "Target": 5 }"""), HolderPlace + ".fields.Target", "expected the path of an object of this scene" },
        { Scene("""{ "Tuning": { "Rat": 1 } }"""), HolderPlace + ".fields.Tuning.Rat", "Tuning has no editable field 'Rat'" },
        { Scene("""{ "Speed": 1, "Speed": 2 }"""), HolderPlace + ".fields.Speed", "'Speed' is given twice" },
        { Scene("""{ "Leaf": "images/none.png" }"""), HolderPlace + ".fields.Leaf", "the asset 'images/none.png' is not in the package" },
        { Scene("""{ "LeafPart": { "texture": "images/none.png" } }"""), HolderPlace + ".fields.LeafPart", "the asset 'images/none.png' is not in the package" },
        { Scene("""{ "Leaf": "../outside.png" }"""), HolderPlace + ".fields.Leaf", "'../outside.png' lies outside the package" },
        { Scene("""{ "Picture": "/etc/hostname" }"""), HolderPlace + ".fields.Picture", "is not a path inside the package" },
        { Scene("""{ "Picture": "images/broken.png" }"""), HolderPlace + ".fields.Picture", "'images/broken.png'" },
        { Scene("""{ "LeafPart": { "texture": "images/leaf.png", "rect": [30, 0, 20, 10] } }"""), HolderPlace + ".fields.LeafPart", "lies outside the 40x20 texture" },
        { Scene("{}").Replace("\"Sampler\"", "\"Twin\""), HolderPlace + ".type",
            "the component type name 'Twin' is ambiguous; give the full name of one of: Engine.Tests.Content.First.Twin, Engine.Tests.Content.Second.Twin" },
        { Scene("{}").Replace("\"scale\"", "\"scael\""), "objects[0].scael", "unknown key 'scael'; expected one of: name, active, position" },
        { """{ "objects": [ { "active": true } ] }""", "objects[0]", "an object needs a \"name\"" },
        { """{ "objects": {} }""", "objects", "expected an array, found an object" },
        { "[]", "top level", "expected an object with \"name\" and \"objects\", found an array" },
        { "{\n  \"objects\": [\n    { \"name\": \"A\" \"active\": true }\n  ]\n}", "line 3, position 19", "malformed JSON" },
        { "{ \"objects\": [ ", "line 1, position 16", "malformed JSON" },
        { Scene("""{ "Label": "x\uDFAA" }"""), HolderPlace + ".fields.Label", SceneFileJson.UnreadableTextReason },
        { Scene("""{ "La\uDFAAbel": "x" }"""), "a key of " + HolderPlace + ".fields", SceneFileJson.UnreadableTextReason },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_file_place_and_reason(string text, string place, string reason)
    {
        var runner = Runner();
        // Calls the reader directly because the runner's LoadSceneText reports failures as an
        // InvalidOperationException, which would hide the separate File, Place and Reason.
        var error = Assert.Throws<SceneFileException>(() => new SceneFileReader().Read(runner.World, "scenes/broken.json", text));
        Assert.Equal("scenes/broken.json", error.File);
        Assert.Equal(place, error.Place);
        // The rows give only part of the reason, so this looks for it inside the text; the last
        // check then pins how file, place and reason are joined into the message.
        Assert.Contains(reason, error.Reason);
        Assert.Equal($"scenes/broken.json: {place}: {error.Reason}", error.Message);
    }

    /// <summary>
    /// The simple name "Twin" is refused as ambiguous in the broken scenes; with its namespace the
    /// same name selects exactly one class.
    /// </summary>
    [Fact]
    public void A_full_name_picks_one_of_two_classes_that_share_a_simple_name()
    {
        var runner = Runner();
        // With a byte order mark and a comment, as an editor may save it.
        runner.LoadSceneText("\uFEFF" + """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Content.Second.Twin" } ] } ] } // second""");
        Assert.IsType<Second.Twin>(Assert.Single(runner.World.FindByPath("A")!.Components));
    }

    [Fact]
    public void A_scene_that_fails_never_half_runs_and_the_loaded_scene_stays()
    {
        var runner = Runner();
        // Present before the load, so the checks below can tell whether a failed load disturbs
        // what was already there.
        var kept = runner.World.CreateObject("Kept");
        // The first object is sound and the second holds the bad reference. If creation steps ran
        // while the text was still being read, First would already have logged "created" by the
        // time the error is found.
        const string text = """
            { "objects": [
              { "name": "First", "components": [ { "type": "CreationProbe" } ] },
              { "name": "Second", "components": [ { "type": "CreationProbe", "fields": { "Other": "Gone" } } ] }
            ] }
            """;

        var error = Assert.Throws<InvalidOperationException>(() => runner.LoadSceneText(text, "scenes/main.json"));

        Assert.Contains("scenes/main.json: objects[1].components[0].fields.Other: no object at 'Gone' in this scene", error.Message);
        // The failure must reach the caller as an exception and also appear in the runner's error
        // log.
        Assert.Contains(runner.Errors, e => e.Text.Contains("objects[1].components[0].fields.Other"));
        Assert.DoesNotContain(runner.LogEntries, e => e.Text.StartsWith("created"));
        Assert.Same(kept, runner.World.FindByPath("Kept"));
        Assert.Null(runner.World.FindByPath("First"));
        // Runs two frames, since a creation step left waiting from the failed load would only show
        // up once the world moves on.
        runner.Step(2);
        Assert.DoesNotContain(runner.LogEntries, e => e.Text.StartsWith("created"));
    }

    [Fact]
    public void Creation_steps_run_in_scene_order_after_every_object_and_reference_exists()
    {
        var runner = Runner();
        // A refers forward to Inner, which is written later in the text, so the reference can only
        // be set once the whole tree exists. Off is inactive and must log nothing.
        runner.LoadSceneText("""
            { "objects": [
              { "name": "A", "components": [ { "type": "CreationProbe", "fields": { "Other": "B/Inner" } } ],
                "children": [ { "name": "A1", "components": [ { "type": "CreationProbe" } ] },
                              { "name": "Off", "active": false, "components": [ { "type": "CreationProbe" } ] } ] },
              { "name": "B", "children": [ { "name": "Inner", "components": [ { "type": "CreationProbe" } ] } ] }
            ] }
            """);

        var created = runner.LogEntries.Select(e => e.Text).Where(t => t.StartsWith("created")).ToArray();
        // A parent comes before its children, and a whole branch before the next root.
        Assert.Equal(["created A", "created A1", "created Inner"], created);
        // The name the probe recorded shows that the reference was already filled in when its
        // creation step ran.
        Assert.Equal("Inner", runner.World.FindByPath("A")!.FindComponent<CreationProbe>()!.SeenOtherName);
        Assert.Equal(2, runner.World.LoadedScenes[0].Roots.Count);
    }
}
