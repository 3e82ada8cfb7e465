// Particle systems written in scene files: ranges as one value or Min/Max, the shape and the
// velocity module as objects of their fields, a texture by package path; and cloned systems.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

[Collection("Static state")]
public sealed class ParticleSceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so each test has a
    /// folder of its own.
    /// </summary>
    private readonly TempFolder _package = new();

    public ParticleSceneFileTests() => _package.Write("images/pollen.png", TestPng.Solid(8, 8, new Color32(250, 230, 120)));

    public void Dispose() => _package.Dispose();

    /// <summary>
    /// Puts the given JSON object in as the fields of a single ParticleSystem and loads the scene
    /// without stepping it. The asset store must be set before the load, because texture paths are
    /// resolved against the package folder while the fields are read. A wrong field makes the load
    /// throw, which the refusal test relies on.
    /// </summary>
    private HeadlessRunner Load(string fields)
    {
        var runner = new HeadlessRunner();
        runner.World.Assets = new AssetStore(_package.Path);
        runner.LoadSceneText($$"""
            { "name": "Particles", "objects": [
              { "name": "Pollen", "components": [ { "type": "ParticleSystem", "fields": {{fields}} } ] } ] }
            """);
        return runner;
    }

    [Fact]
    public void Every_setting_of_a_system_is_read_from_its_scene_form()
    {
        var runner = Load("""
            {
              "PlayOnStart": false, "Looping": false, "Duration": 3, "EmissionRate": 12.5, "MaxParticles": 40,
              "StartLifetime": { "Min": 2, "Max": 4 }, "StartSpeed": 0.5, "StartSize": { "Min": 0.1, "Max": 0.2 },
              "StartColor": { "Min": "#FF0000", "Max": "#0000FF80" }, "Gravity": [0, -1, 0],
              "Shape": { "Kind": "Box", "Size": [2, 1, 0] },
              "VelocityOverLifetime": { "SpeedMultiplier": 2 },
              "Space": "World", "Texture": "images/pollen.png", "Blend": "Additive", "SortingOrder": 3
            }
            """);
        var s = runner.World.FindFirst<ParticleSystem>()!;
        Assert.Equal((false, false, 3f, 12.5f, 40), (s.PlayOnStart, s.Looping, s.Duration, s.EmissionRate, s.MaxParticles));
        Assert.Equal((2f, 4f), (s.StartLifetime.Min, s.StartLifetime.Max));
        // A single number stands for a range whose two ends are equal.
        Assert.Equal(FloatRange.Constant(0.5f), s.StartSpeed);
        Assert.Equal((0.1f, 0.2f), (s.StartSize.Min, s.StartSize.Max));
        // Six hex digits give an opaque colour; the last two of eight are the alpha, here hex 80,
        // which is 128.
        Assert.Equal((Color.Red, new Color32(0, 0, 255, 128).ToColor()), (s.StartColor.Min, s.StartColor.Max));
        Assert.Equal(new Vector3(0, -1, 0), s.Gravity);
        Assert.Equal((EmitterShapeKind.Box, new Vector3(2, 1, 0)), (s.Shape.Kind, s.Shape.Size));
        // What the file leaves out keeps its default.
        Assert.Equal((25f, 1f), (s.Shape.Angle, s.Shape.Radius));
        // The same holds inside the velocity module: only the multiplier was written, so Linear
        // stays zero.
        Assert.Equal((2f, Vector3.Zero), (s.VelocityOverLifetime.SpeedMultiplier, s.VelocityOverLifetime.Linear));
        Assert.Equal((ParticleSpace.World, ParticleBlend.Additive, 3), (s.Space, s.Blend, s.SortingOrder));
        Assert.Equal((8, 8), (s.Texture!.Width, s.Texture.Height));
        Assert.Equal(ColorRange.Constant(Color.White), Load("""{ "StartColor": "#FFFFFF" }""").World.FindFirst<ParticleSystem>()!.StartColor);
    }

    [Fact]
    public void A_system_that_does_not_play_on_start_waits_and_one_that_does_emits_from_the_first_frame()
    {
        var waiting = Load("""{ "PlayOnStart": false, "EmissionRate": 30 }""");
        waiting.Step(30);
        // The rate alone would have produced particles in these 30 frames, so a count of 0 shows
        // that the system never started.
        Assert.Equal(0, waiting.World.FindFirst<ParticleSystem>()!.ParticleCount);

        var playing = Load("""{ "EmissionRate": 30 }""");
        playing.Step(30);
        // At a rate of 30, thirty default frames give one particle each. A count of 30 therefore
        // means that the very first frame emitted too, and that none has expired yet.
        Assert.Equal(30, playing.World.FindFirst<ParticleSystem>()!.ParticleCount);
    }

    /// <summary>
    /// The rows cover a text for a number, an unknown key, a number for a colour, an unknown shape
    /// name, and 1e39, which is beyond the largest float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "StartSize": "big" }""", "StartSize")]
    [InlineData("""{ "StartSize": { "Min": 1, "Most": 2 } }""", "StartSize.Most")]
    [InlineData("""{ "StartColor": 5 }""", "StartColor")]
    [InlineData("""{ "Shape": { "Kind": "Star" } }""", "Shape.Kind")]
    [InlineData("""{ "StartSpeed": 1e39 }""", "StartSpeed")]
    public void A_wrong_form_is_refused_with_the_place_named(string fields, string place)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Load(fields));
        // The colon closes the path, so the place must match in full: an error at
        // "fields.StartSize:" would not satisfy the row that expects "StartSize.Most".
        Assert.Contains("fields." + place + ":", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clone_copies_the_settings_and_starts_with_particles_of_its_own()
    {
        var runner = Load("""{ "EmissionRate": 30, "StartSize": { "Min": 1, "Max": 2 }, "VelocityOverLifetime": { "SpeedMultiplier": 3 } }""");
        var original = runner.World.FindFirst<ParticleSystem>()!;
        // Gives the original 30 particles before cloning, so that an empty copy proves the
        // particles were not taken along.
        runner.Step(30);
        var copy = runner.World.Clone(original.SceneObject).FindComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal((original.StartSize, 3f), (copy.StartSize, copy.VelocityOverLifetime.SpeedMultiplier));
        // Changing the copy's module must leave the original at 3, which fails if both systems
        // hold the same module object.
        copy.VelocityOverLifetime.SpeedMultiplier = 5f;
        Assert.Equal(3f, original.VelocityOverLifetime.SpeedMultiplier);
        runner.Step(30);
        // Both run for the same 30 frames and gain 30 each: the original goes from 30 to 60 and
        // the copy from 0 to 30.
        Assert.Equal((60, 30), (original.ParticleCount, copy.ParticleCount));
        Assert.Contains(copy, runner.World.ComponentsOfKind<ParticleSystem>());
    }

    [Fact]
    public void A_destroyed_system_leaves_the_world_list()
    {
        var runner = Load("""{ "EmissionRate": 30 }""");
        runner.Step(3);
        runner.World.FindFirst<ParticleSystem>()!.SceneObject.Destroy();
        // The list is read only after another step, so the test does not require the system to
        // vanish at the moment of the Destroy call. The step also shows that a frame runs without
        // errors once the system is gone.
        runner.Step();
        Assert.Empty(runner.World.ComponentsOfKind<ParticleSystem>());
        Assert.Empty(runner.Errors);
    }
}
