/*
 * Checks which pictures and sounds PackageWarmUp decodes ahead of a scene's build, and whether
 * PlayerSession hands them on to its world. WritePackage and WriteSkies put small packages on
 * disk; the tests load them, run the warm-up or one of its name-finding steps, and then look into
 * the asset store with GetRegistered, which shows what is there already. The current world and the
 * static state are shared by the whole process, so the class sits in the "Static state"
 * collection, and its constructor and Dispose clear both around a test. xUnit makes a new instance
 * for each test, so no two tests share a folder.
 */
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Vesk.Desktop;
using Vesk.TestSupport;

namespace Desktop.Tests.Sessions;

/// <summary>
/// The pictures and sounds a package's scenes name are decoded into its store ahead of the scene's
/// build, which then finds them; what does not decode is passed over and reported by the build.
/// </summary>
[Collection("Static state")]
public sealed class PackageWarmUpTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for the warm-up's workers. Wait's result is asserted, so work that hangs
    /// fails the test after 30 seconds instead of stopping the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new();

    public PackageWarmUpTests()
    {
        // A runner of an earlier test may still hold the current world.
        new HeadlessRunner().Dispose();
    }

    public void Dispose()
    {
        // The tests do not dispose the sessions they make, so a world left current is disposed
        // here; the null check covers tests that made none. The folder goes last, after whatever
        // might still use its files.
        World.CurrentOrNull?.Dispose();
        Corvane.Common.WallpaperStaticState.ResetAll();
        _folder.Dispose();
    }

    private string WritePackage()
    {
        // gone.json is listed but not written, so a scan of the scenes has to get past one it
        // cannot read.
        _folder.Write("package.json", """{ "name": "Warm", "scenes": ["scenes/boot.json", "scenes/main.json", "scenes/extra.json", "scenes/gone.json"] }""");
        _folder.Write("sounds/tone.wav", TestWav.Pcm16(new float[2205], rate: 22_050));
        _folder.Write("images/dot.png", TestPng.Solid(2, 2, new Color32(9, 8, 7)));
        _folder.Write("images/wide.png", TestPng.Solid(64, 4, new Color32(1, 2, 3)));
        // Starts with the first four bytes of the PNG signature and then goes wrong, so it looks
        // like a picture by name and by its opening bytes but does not decode.
        _folder.Write("images/broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        _folder.Write("images/later.png", TestPng.Solid(2, 2, new Color32(4, 5, 6)));
        // The broken picture is named in a text field, not a sprite field: names are found by how
        // a string looks, whatever component holds it.
        _folder.Write("scenes/boot.json", """
            { "objects": [ { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1 } } ] },
                           { "name": "Named", "components": [ { "type": "TextElement", "fields": { "Text": "images/broken.png" } } ] } ] }
            """);
        // Holds the awkward names as well as the good ones: dot.png twice, a sound with no file,
        // and a path that leads out of the package.
        _folder.Write("scenes/main.json", """
            { "objects": [ { "name": "Sound", "components": [ { "type": "AudioSource", "fields": { "Clip": "sounds/tone.wav" } } ] },
                           { "name": "Dot", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "images/dot.png" } } ] },
                           { "name": "Again", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "images/dot.png" } } ] },
                           { "name": "Wide", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "images/wide.png" } } ] },
                           { "name": "Named", "components": [ { "type": "TextElement", "fields": { "Text": "missing.ogg" } } ] },
                           { "name": "Outside", "components": [ { "type": "TextElement", "fields": { "Text": "../outside.png" } } ] } ] }
            """);
        // The third scene is the one place that names later.png, so that picture in the store
        // would mean the warm-up had gone past the first two scenes.
        _folder.Write("scenes/extra.json", """
            { "objects": [ { "name": "Later", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "images/later.png" } } ] } ] }
            """);
        return _folder.Path;
    }

    [Fact]
    public void What_the_first_scenes_name_is_decoded_into_the_package_store_and_what_does_not_decode_is_passed_over()
    {
        var package = WallpaperPackage.Load(WritePackage());

        var running = PackageWarmUp.Start(package, workers: 2);

        Assert.True(running.Wait(Limit));
        Assert.True(running.IsDone);
        Assert.NotNull(package.Assets.GetRegistered<AudioClip>("sounds/tone.wav"));
        Assert.NotNull(package.Assets.GetRegistered<Texture>("images/dot.png"));
        Assert.NotNull(package.Assets.GetRegistered<Texture>("images/wide.png"));
        Assert.Null(package.Assets.GetRegistered<Asset>("images/broken.png"));
        // The third scene decodes its own when it loads.
        Assert.Null(package.Assets.GetRegistered<Asset>("images/later.png"));
        // The three are tone.wav, dot.png and wide.png. The second mention of dot.png adds
        // nothing, and the broken, missing and outside names leave no entry.
        Assert.Equal(3, package.Assets.Count);
    }

    [Fact]
    public void The_names_are_taken_once_each_from_every_scene_that_reads_and_at_most_the_limit()
    {
        var package = WallpaperPackage.Load(WritePackage());
        // Makes ten names more than the limit, all different, so that dropping repeats cannot
        // bring the count down.
        var many = string.Join(", ", Enumerable.Range(0, PackageWarmUp.MostNames + 10).Select(i => $"\"images/n{i}.png\""));
        // The names stand in an array beside the empty object list, so they are found wherever
        // they are in the JSON. With two dollar signs, single braces are plain text and the
        // doubled ones hold the inserted value.
        var crowded = _folder.Write("scenes/crowded.json", $$"""{ "objects": [], "names": [{{many}}] }""");

        var names = PackageWarmUp.NamesIn(package.Assets, package.Scenes);
        var capped = PackageWarmUp.NamesIn(package.Assets, [crowded]);

        // Order is that of the scenes, then of the text within each scene, and a repeat keeps its
        // first place. Names that cannot be decoded are listed too: finding names comes before any
        // check of the files.
        Assert.Equal(["images/broken.png", "sounds/tone.wav", "images/dot.png", "images/wide.png", "missing.ogg", "../outside.png", "images/later.png"], names);
        Assert.Equal(PackageWarmUp.MostNames, capped.Count);
        Assert.Equal("images/n0.png", capped[0]);
    }

    [Fact]
    public void A_session_opens_the_package_it_prepared_and_its_scene_finds_the_decoded_files()
    {
        var folder = WritePackage();
        var session = new PlayerSession();

        session.Prepare(folder);
        session.FinishWarmUp();
        // Taken before Open and asserted null at the end: the decoded clip belongs to the prepared
        // package's store, which the world has not been given yet.
        var sound = session.World.Assets.GetRegistered<AudioClip>("sounds/tone.wav");
        // The store the warm-up filled is the one the world is given: nothing was read again.
        Assert.True(session.Open(folder));
        // Scene 1, main.json, is what names the clip, and it is loaded two lines further down. A
        // clip found here therefore comes from the warm-up and not from a scene's build.
        var prepared = session.World.Assets.GetRegistered<AudioClip>("sounds/tone.wav");
        Assert.NotNull(prepared);
        Assert.True(session.World.SceneLoading.LoadFile(session.Package!.Scenes[1]));

        // Same compares the object itself, so a second decoding of the same file would fail here
        // even with equal samples.
        Assert.Same(prepared, session.World.FindByPath("Sound")!.FindComponent<AudioSource>()!.Clip);
        Assert.Null(sound);
    }

    [Fact]
    public void A_session_asked_for_another_folder_than_it_prepared_reads_that_one()
    {
        var prepared = WritePackage();
        var other = Playlists.ColourPackages.Write(Path.Combine(_folder.Path, "other"), "Other", "#102030");
        var session = new PlayerSession();

        session.Prepare(prepared);
        Assert.True(session.Open(other));

        Assert.Equal("Other", session.Package!.Name);
        // A count of zero shows that nothing decoded for the prepared package reached the world of
        // the other one.
        Assert.Equal(0, session.World.Assets.Count);
    }

    // A package whose scene loads the sky its list preference chooses from its resources folder.
    private (WallpaperPackage Package, Func<string, string?> Environment, string StoredFile) WriteSkies()
    {
        var folder = Path.Combine(_folder.Path, "skies");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), """{ "name": "Skies", "scenes": ["main.json"], "resources": "resources", "preferences": "preferences.json" }""");
        // The slider is there as a contrast to the list: its default, 50, is also the name of a
        // picture in the resources folder.
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """
            { "preferences": [
              { "key": "Sky", "kind": "list", "title": "Sky", "options": ["sunset", "night"], "default": "sunset" },
              { "key": "Count", "kind": "slider", "title": "Count", "min": 0, "max": 100, "default": 50 } ] }
            """);
        // Two of these must not be chosen: noon.png exists but is not among the list's options,
        // and 50.png matches the slider's value.
        foreach (var name in new[] { "bgs/sunset.png", "bgs/night.png", "bgs/noon.png", "50.png" })
        {
            var file = Path.Combine(folder, "resources", name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, TestPng.Solid(2, 2, new Color32(1, 2, 3)));
        }
        var config = Path.Combine(_folder.Path, "config");
        // The lookup answers for XDG_CONFIG_HOME alone and points it into the temporary folder, so
        // the stored preferences are read from there and not from the settings of whoever runs the
        // tests. The config folder is not created here.
        return (WallpaperPackage.Load(folder), name => name == "XDG_CONFIG_HOME" ? config : null, Path.Combine(config, "vesk", "Skies", "preferences.json"));
    }

    /// <summary>
    /// With nothing stored, the default "sunset" is chosen; a stored "night" replaces it. "noon"
    /// has a picture but is no option, so the default returns. A stored Count leaves Sky at its
    /// default and adds no picture of its own. A file that is not JSON gives no choice at all, not
    /// even the default.
    /// </summary>
    [Theory]
    [InlineData(null, "resources/bgs/sunset.png")]
    [InlineData("""{ "values": { "Sky": "night" } }""", "resources/bgs/night.png")]
    [InlineData("""{ "values": { "Sky": "noon" } }""", "resources/bgs/sunset.png")]
    [InlineData("""{ "values": { "Count": "75" } }""", "resources/bgs/sunset.png")]
    [InlineData("{ not json", null)]
    public void The_resource_picture_a_list_preference_chooses_now_is_decoded_too(string? stored, string? expected)
    {
        var (package, environment, storedFile) = WriteSkies();
        if (stored is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(storedFile)!);
            File.WriteAllText(storedFile, stored);
        }

        var chosen = PackageWarmUp.ChosenResourceImages(package, environment);

        Assert.Equal(expected is null ? [] : [expected], chosen);
        // A look ahead moves nothing aside and writes nothing: the real reading reports the file.
        if (stored is null) Assert.False(Directory.Exists(Path.GetDirectoryName(storedFile)));
        else Assert.Equal([storedFile], Directory.GetFiles(Path.GetDirectoryName(storedFile)!));
    }
}
