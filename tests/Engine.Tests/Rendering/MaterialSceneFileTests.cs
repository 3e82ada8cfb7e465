/*
 * Loads scene text, written inline by each test, into a headless runner and checks what became of
 * its materials, skybox and clock settings. The constructor fills a temporary package with one
 * image and one material file and makes it the world's asset store, so paths in a scene resolve
 * there. Scene builds the text with two objects, A and B, holding the same sprite fields, which
 * lets a test tell a shared material from two separate ones. xUnit makes a new instance for each
 * test case, so package and world start fresh every time.
 */
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Materials, the skybox and the frame rate as scene files write them.</summary>
public sealed class MaterialSceneFileTests : IDisposable
{
    private readonly TempFolder _package = new();
    private readonly HeadlessRunner _runner = new();

    public MaterialSceneFileTests()
    {
        _package.Write("white.png", TestPng.Solid(2, 2, new Color32(255, 255, 255)));
        _package.Write("glow.material.json", """{ "name": "Glow", "colors": { "_Color": "#FF8000" } }""");
        _runner.World.Assets = new AssetStore(_package.Path);
    }

    public void Dispose() => _package.Dispose();

    /// <summary>
    /// The first argument is pasted as it stands among the scene's top-level keys, so unless it is
    /// empty it must end in a comma. The second becomes the fields object of both renderers. With
    /// two dollar signs, single braces are plain JSON and only doubled ones are filled in.
    /// </summary>
    private static string Scene(string top, string spriteFields = "\"Sprite\": \"white.png\"") => $$"""
        { "name": "S", {{top}}
          "objects": [
            { "name": "A", "components": [ { "type": "SpriteRenderer", "fields": { {{spriteFields}} } } ] },
            { "name": "B", "components": [ { "type": "SpriteRenderer", "fields": { {{spriteFields}} } } ] } ] }
        """;

    private SpriteRenderer Renderer(string name) => _runner.World.FindByPath(name)!.Components.OfType<SpriteRenderer>().Single();

    /// <summary>
    /// Assert.Throws accepts exactly InvalidOperationException, so a derived or lower-level
    /// exception leaking out of the load fails the test too.
    /// </summary>
    private string LoadFails(string text) => Assert.Throws<InvalidOperationException>(() => _runner.LoadSceneText(text)).Message;

    [Fact]
    public void A_material_file_named_by_path_is_read_once_and_shared()
    {
        _runner.LoadSceneText(Scene("", "\"SharedMaterial\": \"glow.material.json\""));
        var a = Renderer("A");
        Assert.Same(a.SharedMaterial, Renderer("B").SharedMaterial);
        Assert.Equal("Glow", a.SharedMaterial!.Name);
        // The renderer's tint comes from the file's _Color: the hex pairs FF, 80 and 00 are 255,
        // 128 and 0.
        Assert.Equal(new Color32(255, 128, 0), a.MaterialTint.ToColor32());
    }

    [Fact]
    public void A_material_written_in_place_belongs_to_its_field_alone()
    {
        _runner.LoadSceneText(Scene("", """ "SharedMaterial": { "colors": { "_Color": [0, 1, 0, 0.5] }, "textures": { "_Mask": "white.png" } } """));
        var a = Renderer("A").SharedMaterial!;
        // Both objects carry the same text, yet each gets a material of its own, so changing one
        // at run time cannot alter the other.
        Assert.NotSame(a, Renderer("B").SharedMaterial);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), a.GetColor("_Color"));
        // The texture is still the store's own instance: only the material is private to its
        // field, not the images it names.
        Assert.Same(_runner.World.Assets.LoadTexture("white.png"), a.GetTexture("_Mask"));
    }

    /// <summary>
    /// The first row gives the whole path from the scene's root; the others give only its tail,
    /// which is enough because the place is matched with Contains.
    /// </summary>
    [Theory]
    [InlineData(""" "SharedMaterial": { "colour": {} } """, "objects[0].components[0].fields.SharedMaterial.colour", "unknown key 'colour'")]
    [InlineData(""" "SharedMaterial": { "colors": { "_Color": "orange" } } """, "SharedMaterial.colors._Color", "expected a colour")]
    [InlineData(""" "SharedMaterial": { "colors": { "_Color": [1, 0] } } """, "SharedMaterial.colors._Color", "expected a colour")]
    [InlineData(""" "SharedMaterial": { "colors": [] } """, "SharedMaterial.colors", "expected an object of named properties")]
    [InlineData(""" "SharedMaterial": { "textures": { "_Image": "missing.png" } } """, "SharedMaterial.textures._Image", "'missing.png' is not in the package")]
    [InlineData(""" "SharedMaterial": { "textures": { "_Image": "../outside.png" } } """, "SharedMaterial.textures._Image", "outside the package")]
    [InlineData(""" "SharedMaterial": "missing.material.json" """, "SharedMaterial", "not in the package")]
    [InlineData(""" "SharedMaterial": 7 """, "SharedMaterial", "expected a package path")]
    public void A_wrong_material_fails_the_scene_with_the_place_and_reason(string fields, string place, string reason)
    {
        var message = LoadFails(Scene("", fields));
        Assert.Contains(place, message);
        Assert.Contains(reason, message);
        // Nothing had been loaded before, so finding A here would mean that the failed scene left
        // objects behind.
        Assert.Null(_runner.World.FindByPath("A"));
    }

    [Fact]
    public void A_broken_material_file_names_the_file_and_the_place_in_it()
    {
        _package.Write("bad.material.json", """{ "colors": { "_Color": true } }""");
        var message = LoadFails(Scene("", "\"SharedMaterial\": \"bad.material.json\""));
        // The place is counted from the material file's own root, so it reads colors._Color and
        // not a path through the scene's objects.
        Assert.Contains("bad.material.json: colors._Color", message);
    }

    [Fact]
    public void The_scene_s_skybox_is_set_when_it_loads_and_cleared_by_a_scene_without_one()
    {
        _runner.LoadSceneText(Scene(""" "skybox": { "colors": { "_TopColor": "#0000FF", "_BottomColor": "#FF0000" } }, """));
        Assert.Equal(SkyboxForm.Gradient, Skybox.FormOf(_runner.World.Skybox));
        Assert.Equal(Color.Blue, _runner.World.Skybox!.GetColor(Skybox.TopColor));
        // The second scene has no skybox key, and this must reset the skybox to null instead of
        // keeping the gradient of the scene before.
        _runner.LoadSceneText(Scene(""));
        Assert.Null(_runner.World.Skybox);
    }

    [Fact]
    public void A_skybox_of_six_images_is_a_cube()
    {
        // The property names come from Skybox.FaceImages, so the test follows that list; one image
        // serves for every face because only the resulting form is checked.
        var faces = string.Join(", ", Skybox.FaceImages.Select(f => $"\"{f}\": \"white.png\""));
        _runner.LoadSceneText(Scene($$""" "skybox": { "textures": { {{faces}} } }, """));
        Assert.Equal(SkyboxForm.Cube, Skybox.FormOf(_runner.World.Skybox));
    }

    [Fact]
    public void The_scene_s_frame_rate_and_sync_count_are_set_and_those_left_out_stay()
    {
        // The clock is fetched before the first load and read after both, so loading must change
        // this same clock and not put another in its place.
        var clock = _runner.World.Clock;
        _runner.LoadSceneText(Scene(""" "targetFrameRate": 10, "vSyncCount": 2, """));
        Assert.Equal((10, 2), (clock.TargetFrameRate, clock.VSyncCount));
        _runner.LoadSceneText(Scene(""" "targetFrameRate": 60, """));
        // The second scene leaves out vSyncCount, so the 2 from the first stays, unlike a skybox,
        // which is cleared when left out.
        Assert.Equal((60, 2), (clock.TargetFrameRate, clock.VSyncCount));
    }

    /// <summary>
    /// The refused values are one below zero, one just past a thousand, one far beyond an int, a
    /// fraction, a sync count of 5 and a number written as a string.
    /// </summary>
    [Theory]
    [InlineData(""" "targetFrameRate": -1, """, "targetFrameRate")]
    [InlineData(""" "targetFrameRate": 1001, """, "targetFrameRate")]
    [InlineData(""" "targetFrameRate": 3e38, """, "targetFrameRate")]
    [InlineData(""" "targetFrameRate": 29.5, """, "targetFrameRate")]
    [InlineData(""" "vSyncCount": 5, """, "vSyncCount")]
    [InlineData(""" "vSyncCount": "1", """, "vSyncCount")]
    public void A_frame_rate_out_of_range_fails_the_scene_and_the_clock_keeps_its_rate(string top, string place)
    {
        var message = LoadFails(Scene(top));
        Assert.Contains(place, message);
        Assert.Contains("expected a whole number", message);
        // 30 and 0 are what the clock of a fresh world holds, so this assertion depends on those
        // starting values as well as on the refusal.
        Assert.Equal((30, 0), (_runner.World.Clock.TargetFrameRate, _runner.World.Clock.VSyncCount));
    }
}
