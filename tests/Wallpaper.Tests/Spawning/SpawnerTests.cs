// The spawner: which configurators it collects and in what order, how a caller's parameters
// override its own, how clones are placed, turned and scaled, and what a failing call leaves.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Spawner;
using Corvane.Vesk.Behaviours;
using Wallpaper.Tests.Behaviours;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

namespace Wallpaper.Tests.Spawning;

/// <summary>
/// Runs a real `Spawner` in a headless world and inspects the clones it returns. The usual path is
/// to build a `SpawnRig`, attach configurators, call `Start` so that the first frame collects them,
/// then call `Spawn`. Parameter configurators fill in the parameters of a call, the caller's own
/// parameters override them, and spawned-object configurators such as the rig's recorder receive
/// the finished clones. Order matters: components attached to the spawner's object after `Start`
/// are outside what these tests cover, while its public list can be changed at any time. The rig
/// reseeds a static generator, so the class joins the non-parallel collection.
/// </summary>
[Collection("Static state")]
public sealed class SpawnerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_below_one_makes_nothing_but_still_runs_every_parameter_configurator(int count)
    {
        var rig = new SpawnRig();
        var first = rig.Add<CountingConfigurator>();
        var second = rig.Add<CountingConfigurator>();
        rig.Start();

        // No prototype is configured, yet nothing is thrown, because nothing has to be cloned. The
        // same rig with a count of 3 raises an error, as a later test shows.
        Assert.Empty(rig.Spawner.Spawn(count));
        Assert.Equal(1, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.Empty(rig.Recorder.Clones);
    }

    [Fact]
    public void Spawn_without_a_count_makes_one_clone_and_returns_it()
    {
        var rig = new SpawnRig();
        // Position, rotation and scale all differ from their defaults, so a clone that had been
        // reset instead of copied would be noticed.
        var prototype = rig.Prototype("Flake", new Vector3(1f, 2f, 3f), new Vector3(0f, 40f, 0f), new Vector3(2f, 3f, 4f));
        prototype.AddComponent<Movement>().Speed = new Vector3(0f, -1f, 0f);
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        rig.Start();

        var clone = rig.Spawner.Spawn();

        // The recorder must have received the very object that `Spawn` returned, and only that
        // one.
        Assert.Equal([clone], rig.Recorder.Clones);
        Assert.NotSame(prototype, clone);
        // The clone is a root of the scene, not a child of the spawner, so moving the spawner
        // later does not carry it along.
        Assert.Null(clone.Parent);
        Assert.True(clone.IsActive);
        // Nothing configured but the prototype: the clone keeps its pose and scale.
        Near(prototype.Transform.Position, clone.Transform.Position, 1e-5f);
        RotationAssert.Same(prototype.Transform.Rotation, clone.Transform.Rotation);
        Assert.Equal(new Vector3(2f, 3f, 4f), clone.Transform.LocalScale);
        // Component values are copied with the object.
        Assert.Equal(new Vector3(0f, -1f, 0f), clone.FindComponent<Movement>()!.Speed);
    }

    [Fact]
    public void Clones_come_back_in_creation_order_with_their_own_values()
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Flake");
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        rig.Add<SpawnerBoxPosition>(c =>
        {
            // The markers are created inside the setup callback, while the spawner's object is
            // inactive, so both ends are in place before the component's creation step runs.
            c.PositionFrom = rig.Marker("From", Vector3.Zero);
            c.PositioTo = rig.Marker("To", new Vector3(10f, 10f, 10f));
        });
        rig.Start();

        var clones = rig.Spawner.Spawn(5);

        // Compares element by element, so a returned list in another order than the recorder's
        // would fail.
        Assert.Equal(rig.Recorder.Clones, clones);
        // Five distinct positions show that the position strategy is asked once per clone and not
        // once per call.
        Assert.Equal(5, clones.Select(c => c.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void A_callers_position_overrides_the_position_alone()
    {
        var rig = new SpawnRig();
        var configured = rig.Prototype("Configured");
        var fixedAspects = rig.Add<FixedConfigurator>(c =>
        {
            c.Position = new Vector3(5f, 5f, 5f);
            c.Rotation = new Vector3(0f, 30f, 0f);
            c.Scale = new Vector3(2f, 2f, 2f);
            c.Prototype = configured;
        });
        rig.Start();

        // Only the position is set; rotation, scale and prototype stay null and therefore fall
        // back to the configured values asserted below.
        var parameters = new SpawnParameters { Position = new SpawnParameters.PointPosition(new Vector3(-1f, 0f, 0f)) };
        var clone = rig.Spawner.Spawn(1, parameters)[0];

        Assert.Equal(new Vector3(-1f, 0f, 0f), clone.Transform.Position);
        RotationAssert.Same(Rotations.FromEuler(0f, 30f, 0f), clone.Transform.Rotation);
        Assert.Equal(new Vector3(2f, 2f, 2f), clone.Transform.LocalScale);
        Assert.Equal("Configured", clone.Name);
    }

    [Fact]
    public void A_callers_prototype_overrides_the_configured_one()
    {
        var rig = new SpawnRig();
        var configured = rig.Prototype("Configured");
        var own = rig.Prototype("Own");
        rig.Add<FixedConfigurator>(c => c.Prototype = configured);
        rig.Start();

        // The clone takes its prototype's name, which is how the result reveals which of the two
        // was used.
        var clone = rig.Spawner.Spawn(1, new SpawnParameters { Prototype = new SpawnParameters.SinglePrototype(own) })[0];

        Assert.Equal("Own", clone.Name);
    }

    [Fact]
    public void Of_two_configurators_that_set_the_position_the_later_one_decides()
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        rig.Add<CountingConfigurator>(c => c.Position = new Vector3(1f, 0f, 0f));
        rig.Add<CountingConfigurator>(c => c.Position = new Vector3(2f, 0f, 0f));
        rig.Start();

        // Configurators run in list order on the same parameters, so the last to write an aspect
        // wins: (1, 0, 0) is replaced by (2, 0, 0).
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Spawner.Spawn().Transform.Position);
    }

    [Fact]
    public void Configurators_are_collected_from_the_object_then_its_active_descendants_depth_first()
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        var child = rig.World.CreateObject("Child", rig.SpawnerObject);
        var grandchild = rig.World.CreateObject("Grandchild", child);
        var inactive = rig.World.CreateObject("Inactive", rig.SpawnerObject);
        inactive.SetActive(false);
        // Added to the grandchild first; the object's own must still come before it.
        var deep = grandchild.AddComponent<CountingConfigurator>();
        deep.Position = new Vector3(3f, 0f, 0f);
        var hidden = inactive.AddComponent<CountingConfigurator>();
        hidden.Position = new Vector3(9f, 0f, 0f);
        // Attached last, although its object comes first in the walk. Collection by creation time
        // would run it after the grandchild's and give (1, 0, 0).
        var own = rig.Add<CountingConfigurator>(c => c.Position = new Vector3(1f, 0f, 0f));
        rig.Start();

        var clone = rig.Spawner.Spawn();

        // The winning value tells the order: the grandchild's 3 was written after the object's own
        // 1. A result of 9 would mean the inactive child had been collected as well.
        Assert.Equal(new Vector3(3f, 0f, 0f), clone.Transform.Position);
        // Shows that the object's own configurator did run and was overwritten, not skipped.
        Assert.Equal(1, own.Calls);
        Assert.Equal(0, hidden.Calls);
        Assert.DoesNotContain(hidden, rig.Spawner.SpawnParametersConfigrators);
    }

    [Fact]
    public void Configurators_added_before_the_first_frame_stay_in_front_of_the_collected_ones()
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        var collected = rig.Add<CountingConfigurator>(c => c.Position = new Vector3(1f, 0f, 0f));
        var early = rig.World.CreateObject("Elsewhere").AddComponent<CountingConfigurator>();
        early.Position = new Vector3(7f, 0f, 0f);
        // This component sits on an unrelated object, so the spawner knows it only through this
        // entry. Collecting at the first frame must append to the list, not replace it.
        rig.Spawner.SpawnParametersConfigrators.Add(early);
        rig.Start();

        Assert.Same(early, rig.Spawner.SpawnParametersConfigrators[0]);
        // Being first in the list means being overridden: 7 is written first, then the collected
        // configurator sets 1.
        Assert.Equal(new Vector3(1f, 0f, 0f), rig.Spawner.Spawn().Transform.Position);
        Assert.Equal(1, collected.Calls);
    }

    [Fact]
    public void A_configurator_added_or_removed_later_takes_effect_at_the_next_call()
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake"));
        rig.Start();
        var late = rig.World.CreateObject("Late").AddComponent<CountingConfigurator>();
        late.Position = new Vector3(4f, 0f, 0f);

        // The list is read at each call, so no further frame is needed for the change to count.
        rig.Spawner.SpawnParametersConfigrators.Add(late);
        Assert.Equal(new Vector3(4f, 0f, 0f), rig.Spawner.Spawn().Transform.Position);
        rig.Spawner.SpawnParametersConfigrators.Remove(late);
        // Back at the prototype's own position, which is the origin. The 4 from the previous call
        // must not linger in parameters carried over between calls.
        Assert.Equal(Vector3.Zero, rig.Spawner.Spawn().Transform.Position);
    }

    [Fact]
    public void Without_a_prototype_strategy_every_clone_is_drawn_anew_from_the_provider()
    {
        var rig = new SpawnRig();
        var provider = rig.Add<SpawnerPrototypes>();
        provider.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "a", prototype = rig.Prototype("A") });
        provider.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "b", prototype = rig.Prototype("B") });
        rig.Start();

        Assert.Same(provider, rig.Spawner.PrototypesProvider);
        // Both names among 40 clones require a draw per clone; a single draw per call would give
        // 40 clones of one prototype.
        var names = rig.Spawner.Spawn(40).Select(c => c.Name).Distinct().OrderBy(n => n).ToList();
        Assert.Equal(["A", "B"], names);
    }

    [Fact]
    public void A_provider_set_before_the_first_frame_is_kept()
    {
        var rig = new SpawnRig();
        rig.Add<SpawnerPrototypes>().Prototypes.Add(new SpawnerPrototypes.Prototype { id = "near", prototype = rig.Prototype("Near") });
        var chosen = rig.World.CreateObject("Chosen").AddComponent<SpawnerPrototypes>();
        chosen.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "far", prototype = rig.Prototype("Far") });
        // The provider on the spawner's own object would be found at the first frame, so this
        // assignment has to come before `Start` to show that a provider already set is not
        // replaced.
        rig.Spawner.PrototypesProvider = chosen;
        rig.Start();

        Assert.Equal("Far", rig.Spawner.Spawn().Name);
    }

    [Fact]
    public void A_prototype_at_90_degrees_spawned_with_30_more_about_y_is_at_120()
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Turned", euler: new Vector3(0f, 90f, 0f));
        rig.Add<FixedConfigurator>(c =>
        {
            c.Prototype = prototype;
            c.Rotation = new Vector3(0f, 30f, 0f);
        });
        rig.Start();

        var clone = rig.Spawner.Spawn();

        // The configured turn is added to the prototype's: 90 + 30 = 120. Replacing the rotation
        // would give 30.
        RotationAssert.Same(Rotations.FromEuler(0f, 120f, 0f), clone.Transform.Rotation);
        Near(new Vector3(0f, 120f, 0f), clone.Transform.EulerAngles, 1e-2f);
    }

    [Fact]
    public void A_configured_rotation_turns_about_the_clones_own_axes()
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Tilted", euler: new Vector3(90f, 0f, 0f));
        rig.Add<FixedConfigurator>(c =>
        {
            c.Prototype = prototype;
            c.Rotation = new Vector3(0f, 30f, 0f);
        });
        rig.Start();

        var clone = rig.Spawner.Spawn();

        // The configured turn is the right-hand factor, so it is applied in the clone's own frame,
        // whose y axis the 90 degrees about x have tilted away from the world's. Swapping the
        // factors would turn about the world's y axis. The test with two turns about y cannot tell
        // these apart, since those commute.
        RotationAssert.Same(Rotations.FromEuler(90f, 0f, 0f) * Rotations.FromEuler(0f, 30f, 0f), clone.Transform.Rotation);
    }

    [Fact]
    public void Nothing_to_clone_is_an_error_that_makes_nothing()
    {
        var rig = new SpawnRig();
        rig.Start();

        var error = Assert.Throws<InvalidOperationException>(() => rig.Spawner.Spawn(3));
        // The string is not interpolated; the braces are literal characters of the message.
        Assert.StartsWith("Spawner {Spawner}: ", error.Message);
        Assert.Empty(rig.Recorder.Clones);
    }

    [Fact]
    public void An_error_part_way_leaves_the_clones_made_before_it_in_the_scene()
    {
        var rig = new SpawnRig();
        var prototype = rig.Prototype("Flake");
        rig.Add<FixedConfigurator>(c => c.Prototype = prototype);
        // The rig attached its recorder earlier, so for each clone the recorder runs before this
        // one and still notes the third clone before the exception.
        rig.Add<FailingOnThirdClone>();
        rig.Start();

        Assert.Throws<InvalidOperationException>(() => rig.Spawner.Spawn(5));

        Assert.Equal(3, rig.Recorder.Clones.Count);
        Assert.All(rig.Recorder.Clones, c => Assert.False(c.IsDestroyed));
        // Three clones plus the prototype, which shares their name and is a root too. The
        // remaining two of the five were never made, and nothing is rolled back.
        Assert.Equal(4, rig.World.ActiveScene.Roots.Count(r => r.Name == "Flake"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_factor_that_is_not_finite_leaves_the_prototypes_scale(float factor)
    {
        var rig = new SpawnRig();
        rig.Add<FixedConfigurator>(c => c.Prototype = rig.Prototype("Flake", scale: new Vector3(3f, 3f, 3f)));
        // NaN or infinity must be ignored as a factor; multiplied in, it would make the clone's
        // scale unusable instead of leaving it at 3.
        rig.Add<SpawnerRandomScale>(c => c.ScaleFactor = factor);
        rig.Start();

        Assert.Equal(new Vector3(3f, 3f, 3f), rig.Spawner.Spawn().Transform.LocalScale);
    }

    [Fact]
    public void Two_box_spawners_in_one_frame_do_not_place_their_clones_in_lock_step()
    {
        // Builds a complete scene from seed 99 each time, so two runs differ only if something
        // other than the seed feeds the generator.
        List<Vector3> Run(out List<Vector3> other)
        {
            var rig = new SpawnRig(seed: 99);
            var a = MakeBoxSpawner(rig, "A");
            var b = MakeBoxSpawner(rig, "B");
            rig.Start();
            var fromA = a.Spawn(4).Select(c => c.Transform.Position).ToList();
            other = b.Spawn(4).Select(c => c.Transform.Position).ToList();
            return fromA;
        }

        var first = Run(out var second);
        // Both boxes span the same range and share one generator, with B continuing where A
        // stopped. Equal lists would mean that a spawner had restarted the sequence.
        Assert.NotEqual(first, second);
        // Without a reseed from the clock the same seed repeats the same run.
        var again = Run(out var secondAgain);
        Assert.Equal(first, again);
        Assert.Equal(second, secondAgain);
    }

    /// <summary>
    /// Makes a separate spawner because `rig.Add` attaches only to the rig's own. The object stays
    /// active while its fields are filled in, so call this before `rig.Start`, whose first frame
    /// collects the components.
    /// </summary>
    private static Spawner MakeBoxSpawner(SpawnRig rig, string name)
    {
        var obj = rig.World.CreateObject(name);
        var spawner = obj.AddComponent<Spawner>();
        obj.AddComponent<FixedConfigurator>().Prototype = rig.Prototype(name + " Flake");
        var box = obj.AddComponent<SpawnerBoxPosition>();
        box.PositionFrom = rig.Marker(name + " From", Vector3.Zero);
        box.PositioTo = rig.Marker(name + " To", new Vector3(10f, 10f, 10f));
        return spawner;
    }
}

/// <summary>A spawned-object configurator that fails on the third clone it sees.</summary>
internal sealed class FailingOnThirdClone : Component, ISpawnedObjectConfigurator
{
    /// <summary>
    /// Counts over the component's whole life and is not reset between calls to `Spawn`.
    /// </summary>
    [NotEditable]
    public int Seen;

    public void Configure(SceneObject spawnedObject)
    {
        // The count goes up before the comparison, so the third call throws and leaves 3 behind; a
        // fourth would pass again.
        if (++Seen == 3) throw new InvalidOperationException("third clone");
    }
}
