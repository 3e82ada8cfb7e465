/*
 * Checks scene loading through World.SceneLoading: unreadable files, assets decoded ahead of the
 * build, and a completion handler that throws. Each case starts from a small scene already in a
 * headless runner and puts the file to load in SceneList, where LoadAsync finds it by index. The
 * returned operation finishes as frames are stepped, so the cases drive it with StepUntil under a
 * time limit and then inspect its Error, the runner's logged errors and the objects in the world.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// The scene in place before a load; finding Kept afterwards shows that a failed load did not
    /// replace it.
    /// </summary>
    private const string OneObject = """{ "objects": [ { "name": "Kept", "components": [ { "type": "Recorder" } ] } ] }""";

    [Theory]
    [InlineData("")]
    [InlineData("bad\0name.json")]
    [InlineData("missing/scene.json")]
    [InlineData("folder")]
    public void A_scene_file_that_cannot_be_read_is_logged_now_or_later_and_the_current_scene_stays(string path)
    {
        using var folder = new TempFolder();
        // A directory with this name makes the last case a path that exists but is not a file.
        Directory.CreateDirectory(System.IO.Path.Combine(folder.Path, "folder"));
        var runner = HeadlessRunner.FromSceneText(OneObject);
        // Path.Combine would turn a zero-length path into the temporary folder itself, so that
        // case is passed on unjoined.
        var full = path.Length == 0 ? path : System.IO.Path.Combine(folder.Path, path);

        Assert.False(runner.World.SceneLoading.LoadFile(full));

        runner.World.SceneLoading.SceneList = [full];
        var op = runner.World.SceneLoading.LoadAsync(0);
        Assert.True(runner.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(30)));

        // One error comes from LoadFile and one from LoadAsync, which report the same failure
        // separately.
        Assert.Equal(2, runner.Errors.Count);
        Assert.All(runner.Errors, e => Assert.Contains("cannot be read", e.Text));
        Assert.Contains("cannot be read", op.Error);
        Assert.NotNull(runner.World.FindByPath("Kept"));
    }

    [Fact]
    public async Task The_sounds_and_images_a_scene_names_are_decoded_while_its_file_is_read_so_its_build_finds_them()
    {
        using var folder = new TempFolder();
        folder.Write("sounds/tone.wav", TestWav.Pcm16(new float[2205], rate: 22_050));
        folder.Write("images/dot.png", TestPng.Solid(2, 2, new Corvane.Engine.Mathematics.Color32(9, 8, 7)));
        // The third object's text looks like a sound file but none exists, so the early decoding
        // must skip it without logging an error.
        var scene = folder.Write("next.json", """
            { "objects": [ { "name": "Sound", "components": [ { "type": "AudioSource", "fields": { "Clip": "sounds/tone.wav" } } ] },
                           { "name": "Dot", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "images/dot.png" } } ] },
                           { "name": "Named", "components": [ { "type": "TextElement", "fields": { "Text": "missing.ogg" } } ] } ] }
            """);
        var runner = HeadlessRunner.FromSceneText(OneObject);
        // Set before the load starts, so that the relative names in the scene resolve inside the
        // temporary folder.
        runner.World.Assets = new Corvane.Engine.Content.AssetStore(folder.Path);
        runner.World.SceneLoading.SceneList = [scene];

        var op = runner.World.SceneLoading.LoadAsync(0);
        // Waits for the reading alone and steps no frame, so anything registered at this point
        // cannot come from the build.
        await op.Reading!.WaitAsync(TimeSpan.FromSeconds(30));

        // Decoded before any frame builds the scene; a name that is no file is passed over here.
        Assert.NotNull(runner.World.Assets.GetRegistered<Corvane.Engine.Audio.AudioClip>("sounds/tone.wav"));
        // Taken between reading and building, as the baseline for what the build adds.
        int decoded = runner.World.Assets.Count;
        Assert.True(runner.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Null(op.Error);
        Assert.NotNull(runner.World.FindByPath("Sound"));
        // The build found the sound and the picture already there: it decoded nothing more (a sprite over the picture is all it adds).
        Assert.True(runner.World.Assets.Count <= decoded + 1, $"{decoded} decoded while reading, {runner.World.Assets.Count} after the build");
        Assert.Empty(runner.Errors);
    }

    [Fact]
    public void A_completion_handler_that_throws_is_logged_and_the_frame_and_the_load_go_on()
    {
        using var folder = new TempFolder();
        var runner = HeadlessRunner.FromSceneText(OneObject);
        runner.World.SceneLoading.SceneList = [folder.Write("next.json", """{ "objects": [ { "name": "Next" } ] }""")];
        var op = runner.World.SceneLoading.LoadAsync(0);
        op.Completed += _ => throw new InvalidOperationException("handler broke");

        Assert.True(runner.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(30)));

        // The handler's failure is not the load's: the operation reports no error, the new scene
        // is in place, and the exception appears once in the log.
        Assert.Null(op.Error);
        Assert.NotNull(runner.World.FindByPath("Next"));
        Assert.Equal("handler broke", Assert.Single(runner.Errors).Exception!.Message);
        // One more frame shows that the runner can still be stepped after the handler's failure.
        runner.Step();
    }
}
