/*
 * Runs whole scenes through HeadlessRunner and checks the world, the log and the error list
 * afterwards. A package is written to a temporary folder first, because FromPackage loads the
 * first listed scene during the call and throws if it cannot. Input such as messages is queued
 * before Step, which advances the world by frames, and the assertions then read the state left
 * behind. Components that write to the log make the order of creation, frame steps and destruction
 * visible, so several tests clear the log just before the part they measure.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Engine.Tests.Scene;

namespace Engine.Tests.Hosting;

public sealed class HeadlessRunnerTests
{
    /// <summary>Counts frames and echoes the messages it receives into the log.</summary>
    public sealed class Echo : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;

        public void Say(string text) => World.Log.Info("heard " + text + " at frame " + World.Clock.FrameCount);
    }

    [Fact]
    public void A_package_runs_its_first_scene_with_its_own_assets()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "name": "Tiny", "scenes": ["scenes/main.json", "scenes/other.json"], "pages": 3 }""");
        folder.Write("images/dot.png", TestPng.Solid(2, 2, new Color32(1, 2, 3)));
        folder.Write("scenes/main.json", """
            { "name": "Main", "objects": [
              { "name": "Dot", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "images/dot.png" } }, { "type": "Echo" } ] }
            ] }
            """);

        var runner = HeadlessRunner.FromPackage(folder.Path);
        runner.SetScreen(800, 600, 320);
        runner.Enqueue("Dot", "Say", "hi");
        runner.Step(3);

        Assert.Equal(("Tiny", 3), (runner.Package!.Name, runner.Package.Pages));
        Assert.Equal(("Main", 0), (runner.World.ActiveScene.Name, runner.World.ActiveScene.BuildIndex));
        var dot = runner.World.FindByPath("Dot")!;
        // The image is one solid colour, so a single pixel is enough to show that the sprite was
        // read from the package folder.
        Assert.Equal(new Color32(1, 2, 3), dot.FindComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(1, 1));
        Assert.Equal(3, dot.FindComponent<Echo>()!.Frames);
        Assert.Equal((800, 600, 320f), (runner.Screen.Width, runner.Screen.Height, runner.Screen.Dpi));
        Assert.Equal(3, runner.World.Clock.FrameCount);
        // Step was given no frame time, so each of the three frames lasts DefaultFrameTime; the
        // sum is compared to 5 decimal places to allow for rounding.
        Assert.Equal(3 * HeadlessRunner.DefaultFrameTime, runner.World.Clock.SinceStart, 5);
        // The message was queued before the first step and is delivered inside it, when the frame
        // count has already gone from 0 to 1.
        Assert.Contains(runner.LogEntries, e => e.Text == "heard hi at frame 1");
        Assert.Empty(runner.Errors);
    }

    [Fact]
    public void A_scene_loaded_by_build_index_replaces_the_scene_at_the_end_of_a_frame()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "scenes": ["scenes/boot.json", "scenes/main.json"] }""");
        folder.Write("scenes/boot.json", """{ "name": "Boot", "objects": [ { "name": "Loader", "components": [ { "type": "Recorder" } ] } ] }""");
        folder.Write("scenes/main.json", """{ "name": "Main", "objects": [ { "name": "Scenery", "components": [ { "type": "Recorder" } ] } ] }""");
        var runner = HeadlessRunner.FromPackage(folder.Path);
        runner.Step();
        // The reference is taken before the load, since the object must still be examined after
        // its scene has gone.
        var loader = runner.World.FindByPath("Loader")!;
        runner.ClearLog();

        var op = runner.World.SceneLoading.LoadAsync(1);
        // The load takes an unknown number of frames, so the runner steps until it is done; the
        // result is false if 30 seconds pass first.
        Assert.True(runner.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(30)));

        Assert.Null(op.Error);
        Assert.Equal(("Main", 1), (runner.World.ActiveScene.Name, runner.World.ActiveScene.BuildIndex));
        Assert.True(loader.IsDestroyed);
        var steps = runner.LogEntries.Select(e => e.Text).ToArray();
        // Loader logs frame entries for as long as the load runs, so only the last two entries are
        // fixed. They show the old scene destroyed before the new one is created, and no frame
        // step of Scenery after that.
        Assert.Equal(["Loader.destroying", "Scenery.create"], steps[^2..]);

        // The package has build indexes 0 and 1. An unknown index gives an operation that is
        // already done and carries the error, so no step is needed and nothing is thrown.
        var missing = runner.World.SceneLoading.LoadAsync(7);
        Assert.True(missing.IsDone);
        Assert.Contains("No scene has build index 7", missing.Error);
    }

    [Fact]
    public void A_scene_loaded_at_once_from_inside_a_frame_replaces_the_old_one_without_breaking_the_frame()
    {
        var runner = HeadlessRunner.FromSceneText("""
            { "objects": [ { "name": "Old1", "components": [ { "type": "Recorder" } ] },
                           { "name": "Old2", "components": [ { "type": "Recorder" } ] },
                           { "name": "Old3", "components": [ { "type": "Recorder" } ] } ] }
            """);
        runner.Step();
        runner.World.FindByPath("Old1")!.FindComponent<Recorder>()!.DuringFrame = r =>
        {
            // The hook removes itself before loading, so the load is requested once.
            r.DuringFrame = null;
            r.World.SceneLoading.LoadText("next.json", """{ "objects": [ { "name": "New", "components": [ { "type": "Recorder" } ] } ] }""");
        };
        runner.ClearLog();

        runner.Step();
        runner.Step();

        Assert.Empty(runner.Errors);
        Assert.Equal(["New"], runner.World.ActiveScene.Roots.Select(o => o.Name));
        // Old2 and Old3 have no frame entry because they are destroyed while Old1 is still in its
        // own frame step. Entries starting with "Scene" are filtered out, and Take(8) drops
        // whatever the second step logs beyond New's first round.
        Assert.Equal(
            ["Old1.frame", "Old1.destroying", "Old2.destroying", "Old3.destroying", "New.create", "New.first", "New.frame", "New.late"],
            runner.LogEntries.Select(e => e.Text).Where(t => !t.StartsWith("Scene")).Take(8));
    }

    [Fact]
    public void A_load_that_fails_throws_the_reason_and_a_missing_scene_is_logged()
    {
        using var folder = new TempFolder();
        // The listed scene file is deliberately never written, so loading the first scene has to
        // fail.
        folder.Write("package.json", """{ "scenes": ["scenes/main.json"] }""");
        var error = Assert.Throws<InvalidOperationException>(() => HeadlessRunner.FromPackage(folder.Path));
        Assert.Contains("main.json", error.Message);

        var runner = new HeadlessRunner();
        // A failed load reports twice: it throws to the caller and also leaves an error in the
        // log, naming the source, the field and the reason.
        Assert.Throws<InvalidOperationException>(() => runner.LoadSceneText("{ \"objects\": 1 }", "bad.json"));
        Assert.Contains(runner.Errors, e => e.Text.Contains("bad.json: objects: expected an array"));
    }
}
