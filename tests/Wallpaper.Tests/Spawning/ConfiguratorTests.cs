// The configurator components (box, sphere, random rotation and scale, random sprite) and the
// prototype set, through a spawner's calls as a scene uses them.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Spawner;
using Wallpaper.Tests.Behaviours;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

namespace Wallpaper.Tests.Spawning;

/// <summary>
/// SharedRandom is static and one test reseeds it, so these tests must not run beside others that
/// draw from it.
/// </summary>
[Collection("Static state")]
public sealed class ConfiguratorTests
{
    /// <summary>
    /// Large enough that the checks on the spread of random values practically never fail by
    /// chance.
    /// </summary>
    private const int Clones = 100;

    private static SpawnRig Cloning(SceneObject? prototype = null)
    {
        var rig = new SpawnRig();
        var p = prototype ?? rig.Prototype("Flake");
        rig.Add<FixedConfigurator>(c => c.Prototype = p);
        return rig;
    }

    [Fact]
    public void A_random_rotation_with_every_axis_off_keeps_the_prototypes_orientation_and_still_draws_three_numbers()
    {
        var rig = new SpawnRig(seed: 7);
        // A turned prototype is needed here: with no rotation of its own, a clone reset to
        // identity would pass unnoticed.
        var prototype = rig.Prototype("Turned", euler: new Vector3(10f, 20f, 30f));
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        rig.Add<SpawnerRandomRotation>();
        rig.Start();

        // Reseeding after Start leaves out whatever was drawn before. The spawn should then use up
        // three values, so the next one must equal the fourth value of seed 7, which the loop
        // below reaches by skipping three.
        SharedRandom.Reseed(7);
        var clone = rig.Spawner.Spawn();
        float next = SharedRandom.Value();

        RotationAssert.Same(prototype.Transform.Rotation, clone.Transform.Rotation);
        SharedRandom.Reseed(7);
        for (int i = 0; i < 3; i++) SharedRandom.Value();
        Assert.Equal(SharedRandom.Value(), next);
    }

    [Fact]
    public void A_random_rotation_about_y_only_turns_clones_by_yaw_alone()
    {
        var rig = Cloning();
        rig.Add<SpawnerRandomRotation>(c => c.RotateY = true);
        rig.Start();

        var yaws = new List<float>();
        foreach (var clone in rig.Spawner.Spawn(Clones))
        {
            var forward = clone.Transform.Forward;
            // A pure yaw keeps forward horizontal and leaves up on the Y axis; any pitch or roll
            // would break one of these two checks.
            Near(0f, forward.Y, 1e-5f);
            Near(0f, Vector3.Distance(Vector3.UnitY, clone.Transform.Up), 1e-5f);
            yaws.Add(clone.Transform.EulerAngles.Y);
        }
        // The limits are the outer tenths of a full turn. With 100 even draws, the chance of
        // missing one of them is 0.9^100, about 0.00003.
        Assert.True(yaws.Min() < 36f && yaws.Max() > 324f, $"yaw from {yaws.Min()} to {yaws.Max()}");
    }

    [Fact]
    public void A_random_scale_at_factor_0_75_scales_clones_uniformly_between_2_25_and_4_5()
    {
        var rig = Cloning();
        rig.Add<SpawnerRandomScale>(c =>
        {
            c.ScaleFrom = Vector3.One;
            c.ScaleTo = new Vector3(2f, 2f, 2f);
            c.ScaleFactor = 0.75f;
        });
        rig.Start();

        var sizes = rig.Spawner.Spawn(Clones).Select(c => c.Transform.LocalScale).ToList();
        Assert.All(sizes, s =>
        {
            // The factor 0.75 multiplies both ends by 2.25, so the range 1 to 2 becomes 2.25 to
            // 4.5. That fits (2 × 0.75)², as do the points 0, 0.5 and 1 in the next test.
            Assert.InRange(s.X, 2.25f, 4.5f);
            // Equal axes mean that one draw sets all three; a draw per axis would give stretched
            // clones.
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
        });
        Assert.True(sizes.Min(s => s.X) < 2.5f && sizes.Max(s => s.X) > 4.25f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 4f)]
    public void The_scale_factor_multiplies_both_ends_by_the_intensity_curve(float factor, float multiplier)
    {
        var rig = Cloning();
        var scale = rig.Add<SpawnerRandomScale>(c => c.ScaleFactor = factor);
        rig.Start();

        // The bounds are left at their defaults, and the size then equals the multiplier itself. A
        // factor of 0.5 is neutral, and 0 shrinks clones to nothing.
        Assert.All(rig.Spawner.Spawn(10), c => Assert.Equal(new Vector3(multiplier), c.Transform.LocalScale));

        // Written at run time (by the user's scale setting), it applies from the next call.
        scale.ScaleFactor = 0.5f;
        Assert.Equal(Vector3.One, rig.Spawner.Spawn().Transform.LocalScale);
    }

    [Fact]
    public void A_sphere_of_radius_0_puts_every_clone_at_its_centre_read_at_each_call()
    {
        var rig = Cloning();
        var centre = rig.Marker("Centre", new Vector3(1f, 2f, 3f));
        // The radius is left at its default, which the expected positions show to be 0.
        rig.Add<SpawnerSpherePosition>(c => c.Position = centre);
        rig.Start();

        Assert.All(rig.Spawner.Spawn(10), c => Assert.Equal(new Vector3(1f, 2f, 3f), c.Transform.Position));
        // Moving the marker after Start must affect the next call, so the position may not be
        // cached at start.
        centre.Position = new Vector3(-5f, 0f, 0f);
        Assert.Equal(new Vector3(-5f, 0f, 0f), rig.Spawner.Spawn().Transform.Position);
    }

    [Fact]
    public void A_sphere_of_radius_2_puts_clones_on_its_surface()
    {
        var rig = Cloning();
        var centre = rig.Marker("Centre", new Vector3(1f, 2f, 3f));
        rig.Add<SpawnerSpherePosition>(c =>
        {
            c.Position = centre;
            c.R = 2f;
        });
        rig.Start();

        // The distance must equal the radius, not merely stay below it: clones lie on the shell,
        // and the tolerance only covers float rounding.
        Assert.All(rig.Spawner.Spawn(Clones), c => Near(2f, Vector3.Distance(centre.Position, c.Transform.Position), 1e-4f));
    }

    [Fact]
    public void A_box_puts_clones_between_its_markers()
    {
        var rig = Cloning();
        rig.Add<SpawnerBoxPosition>(c =>
        {
            c.PositionFrom = rig.Marker("From", new Vector3(-2f, 5f, 0f));
            // PositioTo is how the member is spelled, and the error text expected in the next test
            // contains the same spelling, so a rename has to change both.
            c.PositioTo = rig.Marker("To", new Vector3(2f, 6f, 1f));
        });
        rig.Start();

        Assert.All(rig.Spawner.Spawn(Clones), c =>
        {
            var p = c.Transform.Position;
            Assert.InRange(p.X, -2f, 2f);
            Assert.InRange(p.Y, 5f, 6f);
            Assert.InRange(p.Z, 0f, 1f);
        });
    }

    [Theory]
    [InlineData(true, "SpawnerBoxPosition name=Spawner PositioTo==NULL")]
    [InlineData(false, "SpawnerSpherePosition name=Spawner Position==NULL")]
    public void A_position_configurator_without_its_marker_ends_the_call_naming_it(bool box, string message)
    {
        var rig = Cloning();
        // Only the first marker is set, so the message must name the second one. The sphere case
        // sets none.
        if (box) rig.Add<SpawnerBoxPosition>(c => c.PositionFrom = rig.Marker("From", Vector3.Zero));
        else rig.Add<SpawnerSpherePosition>();
        rig.Start();

        var error = Assert.Throws<InvalidOperationException>(() => rig.Spawner.Spawn(3));
        Assert.Equal(message, error.Message);
        Assert.Empty(rig.Recorder.Clones);
    }

    [Fact]
    public void A_one_sprite_list_gives_every_clone_that_sprite_on_its_first_renderer()
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Flake");
        // Inner is created before Second and the prototype itself has no renderer, so Inner's
        // renderer is the first one found. Second must keep its null sprite.
        var inner = rig.World.CreateObject("Inner", prototype);
        inner.AddComponent<SpriteRenderer>();
        rig.World.CreateObject("Second", prototype).AddComponent<SpriteRenderer>();
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        var sprite = new Sprite(new Texture(2, 2));
        rig.Add<SpawnerRandomSprite>(c => c.Sprites.Add(sprite));
        rig.Start();

        Assert.All(rig.Spawner.Spawn(10), c =>
        {
            Assert.Same(sprite, c.FindChild("Inner")!.FindComponent<SpriteRenderer>()!.Sprite);
            Assert.Null(c.FindChild("Second")!.FindComponent<SpriteRenderer>()!.Sprite);
        });
    }

    [Fact]
    public void Random_sprites_are_drawn_from_the_whole_list()
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Flake");
        prototype.AddComponent<SpriteRenderer>();
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        var sprites = Enumerable.Range(0, 3).Select(_ => new Sprite(new Texture(2, 2))).ToList();
        rig.Add<SpawnerRandomSprite>(c => c.Sprites.AddRange(sprites));
        rig.Start();

        // With three sprites and 100 draws, the chance that one is never picked is about 3 ×
        // (2/3)^100, which is negligible.
        var used = rig.Spawner.Spawn(Clones).Select(c => c.FindComponent<SpriteRenderer>()!.Sprite).Distinct().Count();
        Assert.Equal(3, used);
    }

    [Theory]
    [InlineData(true, "has no sprite renderer")]
    [InlineData(false, "the list of sprites is empty")]
    public void Random_sprites_need_a_renderer_and_a_sprite_and_leave_the_clone_in_the_scene(bool withSprite, string problem)
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Flake");
        // Each case lacks exactly one thing: with a sprite there is no renderer, and with a
        // renderer the list is empty.
        if (!withSprite) prototype.AddComponent<SpriteRenderer>();
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        rig.Add<SpawnerRandomSprite>(c => { if (withSprite) c.Sprites.Add(new Sprite(new Texture(2, 2))); });
        rig.Start();

        var error = Assert.Throws<InvalidOperationException>(() => rig.Spawner.Spawn(3));
        Assert.Contains(problem, error.Message);
        // The two roots are the prototype and the first clone. The exception comes after that
        // clone was made, does not remove it, and prevents the other two.
        Assert.Equal(2, rig.World.ActiveScene.Roots.Count(r => r.Name == "Flake"));
    }

    /// <summary>
    /// Builds a set whose entry at index i has the id ids[i], and returns the prototypes in the
    /// same order so that tests can compare by index. The rig is never started, as the lookups need
    /// no frames.
    /// </summary>
    private static (SpawnerPrototypes Set, SceneObject[] Prototypes) PrototypeSet(params string?[] ids)
    {
        var rig = new SpawnRig();
        var set = rig.Add<SpawnerPrototypes>();
        var prototypes = ids.Select((id, i) => rig.Prototype("P" + i)).ToArray();
        for (int i = 0; i < ids.Length; i++) set.Prototypes.Add(new SpawnerPrototypes.Prototype { id = ids[i], prototype = prototypes[i] });
        return (set, prototypes);
    }

    [Theory]
    [InlineData("snow", 0)]
    [InlineData("spark", 1)]
    [InlineData("Snow", -1)]
    [InlineData("SNOW", -1)]
    [InlineData("snow ", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Get_by_id_finds_the_first_exact_match_only(string? id, int expected)
    {
        // "snow" occurs at 0 and 2, and the first must win. The last entry has a null id, yet
        // looking up null still finds nothing instead of returning that entry.
        var (set, prototypes) = PrototypeSet("snow", "spark", "snow", null);
        var found = set.Get(id);
        if (expected < 0) Assert.Null(found);
        else Assert.Same(prototypes[expected], found);
    }

    [Fact]
    public void Get_by_index_and_count_follow_the_list()
    {
        var (set, prototypes) = PrototypeSet("a", "b");
        Assert.Equal(2, set.Count());
        Assert.Same(prototypes[1], set.Get(1));
        // An index outside the list throws, whereas an unknown id gives null.
        Assert.Throws<ArgumentOutOfRangeException>(() => set.Get(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => set.Get(-1));
    }

    [Fact]
    public void Get_random_draws_every_entry_and_fails_on_an_empty_set()
    {
        var (set, prototypes) = PrototypeSet("a", "b", "c");
        var drawn = Enumerable.Range(0, Clones).Select(_ => set.GetRandom()).Distinct().Count();
        Assert.Equal(prototypes.Length, drawn);

        set.Prototypes.Clear();
        // An empty set has no entry to return, so the caller gets an exception and not null.
        Assert.Throws<ArgumentOutOfRangeException>(() => set.GetRandom());
    }
}
