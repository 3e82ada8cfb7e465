// Each package's preferences, sent as the phone's side sends them, change its running scene as
// their appliers say; and no preference names a key that nothing in its scene listens to.
using Corvane.Engine.Input;
using System.Numerics;
using Corvane.Engine.Audio;
using Corvane.Engine.Hosting;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Corvane.Spawner;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

/// <summary>
/// Sharing the collection keeps these tests from running in parallel with the others that use the
/// same static state.
/// </summary>
[Collection("Static state")]
public sealed class PackagePreferenceTests
{
    // Scrolling keys belong to the camera's own settings, tested with the camera.
    private static readonly string[] CameraKeys = ["Camera.ScrollingType", "Camera.ScrollingSensitivity"];

    /// <summary>
    /// MemberData looks the name up on this class, so the package list is passed on from here.
    /// </summary>
    public static IEnumerable<object[]> Packages() => MainSceneRun.Packages();

    [Theory]
    [MemberData(nameof(Packages))]
    public void Every_preference_names_a_key_that_a_controller_of_the_scene_listens_to(string package)
    {
        var run = MainSceneRun.Start(package);
        var listened = run.ListenedKeys();
        // Collects every unmatched key before asserting, so one failure names them all.
        var dead = MainSceneRun.Preferences(package).Select(p => p.Key).Where(k => !listened.Contains(k)).ToList();
        Assert.True(dead.Count == 0, $"{package}: nothing listens to {string.Join(", ", dead)}");
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void The_defaults_leave_the_scene_running_without_a_complaint(string package)
    {
        var run = MainSceneRun.Start(package);
        foreach (var (key, value) in MainSceneRun.Preferences(package)) run.Send(key, value);
        // Each Send runs only one frame; these 30 more let late trouble reach the log. Problems
        // holds warnings as well as errors, so either one fails the test.
        run.Runner.Step(30);
        Assert.True(run.Problems.Count == 0, MainSceneRun.Describe(run.Problems));
    }

    [Fact]
    public void Snowfall_preferences_change_the_scene_as_their_appliers_say()
    {
        var run = MainSceneRun.Start("snowfall");
        CommonSettings(run);

        var emitter = run.Component<SpawnerTimeEmitter>("Snowfall");
        run.Send("Snow.Amount", "80");
        // Percentages arrive as fractions, 80 as 0.8, compared to five decimals.
        Assert.Equal(0.8f, emitter.Intensity, 5);

        var flakes = run.Component<SpawnerRandomScale>("Snowfall");
        run.Send("Snow.FlakeSize", "30");
        Assert.Equal(0.3f, flakes.ScaleFactor, 5);

        Tint(run, "Lantern.Color", "Lamp Post/Hook/Lantern Glow");

        // One preference switches both objects, so the checks demand that both are off and then
        // both on again.
        var campfire = run.Object("Campfire");
        var sparks = run.Object("Sparks");
        run.Send("Campfire.Visible", "False");
        Assert.False(campfire.IsActive || sparks.IsActive);
        run.Send("Campfire.Visible", "True");
        Assert.True(campfire.IsActive && sparks.IsActive);

        Scales(run, "Campfire.Size", "Campfire");
        Particles(run, "Embers.Amount", "Embers.Size", "Campfire/Embers");
        Volume(run, "Ambience");

        // The sky's picture comes from the streaming-assets folder, read off the main thread.
        var sky = run.Component<SpriteRenderer>("Landscape/Sky");
        // The expected picture is decoded straight from the package's file, independently of the
        // loading under test.
        var aurora = Picture(run, "streaming/skies/aurora.png");
        run.Send("Sky.Picture", "aurora.png");
        // Send runs a single frame, which may end before the file is read, so frames are stepped
        // in real time until the pixels match or 20 seconds pass.
        Assert.True(run.StepUntilInRealTime(() => SamePicture(sky.Sprite?.Texture, aurora), TimeSpan.FromSeconds(20)), "the aurora sky never arrived");
        var starry = Picture(run, "streaming/skies/starry.png");
        run.Send("Sky.Picture", "starry.png");
        Assert.True(run.StepUntilInRealTime(() => SamePicture(sky.Sprite?.Texture, starry), TimeSpan.FromSeconds(20)), "the starry sky never arrived");

        AllSent(run);
    }

    [Fact]
    public void Cabin_valley_preferences_change_the_scene_as_their_appliers_say()
    {
        var run = MainSceneRun.Start("default");
        CommonSettings(run);

        // The count setting sets the emitter's intensity, as the intensity setting does.
        var clouds = run.Component<SpawnerTimeEmitter>("Cloud Drift");
        // Taken before the send, to show that the preference leaves Count alone while Intensity
        // becomes 0.9.
        float count = clouds.Count;
        run.Send("Clouds.Count", "90");
        Assert.Equal((0.9f, count), (clouds.Intensity, clouds.Count));

        var smoke = run.Component<SpawnerTimeEmitter>("Chimney Smoke");
        run.Send("Smoke.Amount", "20");
        Assert.Equal(0.2f, smoke.Intensity, 5);

        var chimney = run.Object("Chimney Smoke");
        run.Send("Smoke.Visible", "False");
        Assert.False(chimney.IsActive);
        run.Send("Smoke.Visible", "True");
        Assert.True(chimney.IsActive);

        Tint(run, "Hills.Color", "Landscape/Hills");
        Volume(run, "Ambience");

        // Built-in resources are found at once: the sunset from the first frame, then the choices.
        var sky = run.Component<SpriteRenderer>("Landscape/Sky");
        // Has to come before any Sky.Picture is sent, since it checks what the scene itself starts
        // with.
        Assert.True(SamePicture(sky.Sprite?.Texture, Picture(run, "resources/bgs/sunset.png")), "the sky does not start with the sunset");
        foreach (var name in new[] { "night", "dawn" })
        {
            run.Send("Sky.Picture", name);
            // There is no waiting here: the one frame run by Send must be enough to show the new
            // picture.
            Assert.True(SamePicture(sky.Sprite?.Texture, Picture(run, $"resources/bgs/{name}.png")), $"the sky is not the {name} picture");
        }

        AllSent(run);
    }

    [Fact]
    public void Orbit_preferences_change_the_scene_as_their_appliers_say()
    {
        var run = MainSceneRun.Start("orbit");
        CommonSettings(run);

        // Kept so that choosing the star field again can be checked to bring back this very
        // object, not just one of the same name.
        var starfield = run.World.Skybox;
        Assert.NotNull(starfield);
        Assert.True(starfield!.Textures.ContainsKey("_FrontImage"), "the scene starts without its star-field cube");
        run.Send("Sky.Skybox", "Violet dusk");
        // With no skybox both values are null, and the comparison fails with a readable message
        // instead of a null reference.
        Assert.Equal(("Violet dusk", true), (run.World.Skybox?.Name, run.World.Skybox?.HasColor("_TopColor")));
        run.Send("Sky.Skybox", "Deep blue");
        Assert.Equal("Deep blue", run.World.Skybox?.Name);
        run.Send("Sky.Skybox", "Star field");
        Assert.Same(starfield, run.World.Skybox);
        Assert.Empty(run.Runner.Errors);

        // The moon hangs under the rocky planet's orbit, not under the planet, so its own local
        // scale has to change as well.
        Scales(run, "Planets.Size", "System/Giant Orbit/Giant", "System/Rocky Orbit/Rocky", "System/Rocky Orbit/Moon Orbit/Moon");
        Tint(run, "Grid.Color", "System/Orbit Plane");
        Particles(run, "Dust.Amount", "Dust.Size", "Star Dust");
        Volume(run, "Ambience");

        AllSent(run);
    }

    /// <summary>
    /// Run first on a fresh scene, because it asserts the starting frame rate of 30. It leaves the
    /// rate at 30 and the gesture enabled for the checks that follow.
    /// </summary>
    private static void CommonSettings(MainSceneRun run)
    {
        var clock = run.World.Clock;
        Assert.Equal((30, 0), (clock.TargetFrameRate, clock.VSyncCount));
        run.Send("FramesPerSecond", "45");
        Assert.Equal(45, clock.TargetFrameRate);
        run.Send("FramesPerSecond", "120");
        // 120 is not taken over, and the rate does not stay at 45 either: it goes back to 30.
        Assert.Equal(30, clock.TargetFrameRate);

        var gesture = run.World.FindFirst<OpenSettingsOnMultiTap>();
        Assert.NotNull(gesture);
        Assert.True(gesture!.Enabled);
        run.Send("OpenSettingsOnDoubleTap", "False");
        Assert.False(gesture.Enabled);
        run.Send("OpenSettingsOnDoubleTap", "True");
        Assert.True(gesture.Enabled);
    }

    private static void Tint(MainSceneRun run, string key, string path)
    {
        var renderer = run.Component<Renderer>(path);
        // Fetched before the send, so that it is the material the renderer started with. If there
        // is none, the last check passes.
        var shared = renderer.SharedMaterial;
        // The colour travels as the signed decimal -12517536. Its bytes are alpha FF, red 40,
        // green FF and blue 60, hence 64 / 255, 1 and 96 / 255 below.
        run.Send(key, MainSceneRun.Argb(0xFF40FF60));
        var tint = renderer.Material.GetColor("_Color");
        Assert.Equal((64 / 255f, 1f, 96 / 255f, 1f), (tint.R, tint.G, tint.B, tint.A));
        // Only this renderer's own copy changed.
        Assert.False(shared?.HasColor("_Color") ?? false);
    }

    private static void Scales(MainSceneRun run, string key, params string[] paths)
    {
        var targets = paths.Select(p => run.Object(p).Transform).ToArray();
        // The sizes the scene starts with are the base for both checks, so the preference must not
        // have been changed earlier in the run.
        var before = targets.Select(t => t.LocalScale).ToArray();
        // 70 on the curve is 1.4 squared; sent twice it must not compound.
        run.Send(key, "70");
        // If the factor were applied to the current scale instead of the base, the second send
        // would give 1.96 * 1.96 = 3.8416.
        run.Send(key, "70");
        for (int i = 0; i < targets.Length; i++) AssertClose(before[i] * 1.96f, targets[i].LocalScale, paths[i]);
        // 50 is the neutral value: it must restore the starting scale exactly as it was, within
        // the tolerance of AssertClose.
        run.Send(key, "50");
        for (int i = 0; i < targets.Length; i++) AssertClose(before[i], targets[i].LocalScale, paths[i]);
    }

    private static void Particles(MainSceneRun run, string amountKey, string sizeKey, string path)
    {
        var system = run.Component<ParticleSystem>(path);
        float rate = system.EmissionRate;
        var size = system.StartSize;
        run.Send(amountKey, "100");
        // At 100 the rate is four times its starting value, while a size of 20 gives 20 / 50 = 0.4
        // of both ends of the size range.
        Assert.Equal(rate * 4f, system.EmissionRate, 4);
        run.Send(sizeKey, "20");
        Assert.Equal((size.Min * 0.4f, size.Max * 0.4f), (system.StartSize.Min, system.StartSize.Max));
        // With a starting rate or size of zero the products above would match trivially, so this
        // also guards those checks.
        Assert.True(system.EmissionRate > 0 && system.StartSize.Max > 0, $"{path} no longer makes particles");
    }

    /// <summary>
    /// The path only chooses the audio source; the key sent is always Ambience.Volume.
    /// </summary>
    private static void Volume(MainSceneRun run, string path)
    {
        var source = run.Component<AudioSource>(path);
        Assert.True(source.Loop, $"{path} does not loop");
        Assert.NotNull(source.Clip);
        run.Send("Ambience.Volume", "25");
        Assert.Equal(0.25f, source.Volume, 5);
    }

    /// <summary>
    /// Call it last, since it compares the package's preferences with the keys sent so far. A
    /// preference added to the package fails here until its test sends it; the camera keys are
    /// exempt.
    /// </summary>
    private static void AllSent(MainSceneRun run)
    {
        var untested = MainSceneRun.Preferences(run.Package).Select(p => p.Key).Except(CameraKeys).Where(k => !run.SentKeys.Contains(k)).ToList();
        Assert.True(untested.Count == 0, $"{run.Package}: no check sends {string.Join(", ", untested)}");
        Assert.True(run.Problems.Count == 0, MainSceneRun.Describe(run.Problems));
    }

    private static Texture Picture(MainSceneRun run, string packagePath)
    {
        var file = Path.Combine(PackageRuns.Folder(run.Package), packagePath);
        return Texture.Decode(File.ReadAllBytes(file), file);
    }

    /// <summary>
    /// Sizes are compared as well as pixels, because a 2 by 8 and a 4 by 4 picture of one colour
    /// hold the same pixel sequence. A missing texture counts as not the same, so polling can begin
    /// before one is there.
    /// </summary>
    private static bool SamePicture(Texture? shown, Texture expected) =>
        shown is not null && shown.Width == expected.Width && shown.Height == expected.Height && shown.Pixels.AsSpan().SequenceEqual(expected.Pixels);

    private static void AssertClose(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: scale {actual}, expected {expected}");
}
