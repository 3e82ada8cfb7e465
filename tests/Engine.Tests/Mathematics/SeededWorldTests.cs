/*
 * Checks which seed the random generator starts from when the world, the scene, the package or the
 * caller gives one, and how a seed affects background loading. Draws takes numbers from
 * SharedRandom, which is static and so common to all the worlds made here. The order of seeding,
 * loading and drawing therefore decides each result, and the class belongs to a collection whose
 * tests do not run in parallel with one another.
 */
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Mathematics;

[Collection("Static state")]
public sealed class SeededWorldTests
{
    /// <summary>
    /// ToArray makes the draws during the call; a lazy sequence would draw only when compared,
    /// after the generator had moved on.
    /// </summary>
    private static float[] Draws(int n) => Enumerable.Range(0, n).Select(_ => SharedRandom.Value()).ToArray();

    [Fact]
    public void A_world_given_a_seed_restarts_the_shared_generator_from_it()
    {
        new World().UseSeed(7);
        var first = Draws(5);
        // Moves the generator well past the first five numbers, so an equal result later can only
        // come from seeding again.
        Draws(100);
        var world = new World();
        world.UseSeed(7);
        Assert.Equal(first, Draws(5));
        Assert.Equal(7, world.FixedSeed);
    }

    [Fact]
    public void A_seeded_scene_starts_every_load_from_its_seed_unless_the_world_has_one_from_outside()
    {
        const string scene = """{ "seed": 42, "objects": [ { "name": "a" } ] }""";
        var runner = HeadlessRunner.FromSceneText(scene);
        var afterLoad = Draws(3);
        runner.LoadSceneText(scene);
        Assert.Equal(afterLoad, Draws(3));

        var fixedRunner = new HeadlessRunner();
        fixedRunner.World.UseSeed(9);
        var fromNine = Draws(3);
        // Returns to the start of seed 9. If the scene's 42 took over during the load, the next
        // draws would differ from fromNine.
        fixedRunner.World.UseSeed(9);
        fixedRunner.LoadSceneText(scene);
        Assert.Equal(fromNine, Draws(3));
    }

    /// <summary>
    /// A text, a fraction, and 2 to the power 32, which is one more than the largest unsigned
    /// 32-bit number.
    /// </summary>
    [Theory]
    [InlineData("\"seven\"")]
    [InlineData("1.5")]
    [InlineData("4294967296")]
    public void A_seed_that_is_not_a_32_bit_whole_number_is_a_scene_error(string value)
    {
        var e = Assert.Throws<SceneFileException>(() =>
            new SceneFileReader().Read(new World(), "s.json", $$"""{ "seed": {{value}}, "objects": [] }"""));
        Assert.Contains("seed", e.Message);
    }

    [Fact]
    public void The_runner_takes_a_seed_over_the_package_s_own()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "name": "p", "scenes": ["s.json"], "seed": 5 }""");
        folder.Write("s.json", """{ "objects": [] }""");
        Assert.Equal(5, HeadlessRunner.FromPackage(folder.Path).World.FixedSeed);
        Assert.Equal(6, HeadlessRunner.FromPackage(folder.Path, seed: 6).World.FixedSeed);
    }

    private sealed class LoadsNext : Component
    {
        protected internal override void OnFirstFrame() => World.SceneLoading.LoadAsync(1);
    }

    [Fact]
    public void A_seeded_world_activates_a_background_load_in_the_frame_it_was_asked_in()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "name": "p", "scenes": ["boot.json", "main.json"], "seed": 3 }""");
        folder.Write("boot.json", """{ "objects": [ { "name": "boot", "components": [ { "type": "LoadsNext" } ] } ] }""");
        // A large main scene, so that an unseeded read would often still be running at the frame's end.
        var objects = string.Join(",", Enumerable.Range(0, 300000).Select(i => $$"""{ "name": "o{{i}}" }"""));
        folder.Write("main.json", $$"""{ "objects": [ {{objects}} ] }""");
        // The boot scene names LoadsNext by type, so its assembly is registered before FromPackage
        // reads that scene.
        ComponentTypeRegistry.Register(typeof(LoadsNext).Assembly);
        var runner = HeadlessRunner.FromPackage(folder.Path);
        // A single step must be enough: the load is asked for in the first frame step, and scene 1
        // is already active when that frame ends.
        runner.Step();
        Assert.Equal(1, runner.World.ActiveScene.BuildIndex);
    }
}
