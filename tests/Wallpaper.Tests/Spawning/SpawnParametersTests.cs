// The strategies of spawn parameters: their distributions, the number of draws they take from the
// shared generator, and that building a box leaves the generator alone.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Spawner;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

namespace Wallpaper.Tests.Spawning;

/// <summary>
/// Checks the strategies directly, with no spawner involved. Random ones are tested by reseeding
/// `SharedRandom`, sampling, and asserting ranges rather than particular values. Draw counts are
/// measured by comparing `DrawAfter(n)` with `NextAfter(action)`: both start from the same seed, so
/// equal results mean the action consumed n numbers. The generator is static, so the class belongs
/// to a collection whose tests do not run in parallel with one another; a draw from elsewhere
/// between a reseed and an assertion would upset the counts.
/// </summary>
[Collection("Static state")]
public sealed class SpawnParametersTests
{
    /// <summary>
    /// Any fixed seed makes a run repeatable; `DrawAfter` and `NextAfter` must use the same one or
    /// their results cannot be compared.
    /// </summary>
    private const int Seed = 4242;
    private const int Samples = 200;

    /// <summary>The draw that follows n draws from the seed.</summary>
    private static float DrawAfter(int n)
    {
        // Reseeding here discards whatever sequence the caller was in, so a test that goes on
        // drawing afterwards has to reseed again.
        SharedRandom.Reseed(Seed);
        for (int i = 0; i < n; i++) SharedRandom.Value();
        return SharedRandom.Value();
    }

    [Fact]
    public void A_box_with_equal_corners_always_returns_that_corner()
    {
        SharedRandom.Reseed(Seed);
        var corner = new Vector3(1f, -2f, 3f);
        var box = new SpawnParameters.BoxPosition(corner, corner);
        for (int i = 0; i < Samples; i++) Assert.Equal(corner, box.GetPosition());
    }

    [Fact]
    public void A_box_flat_in_y_and_z_returns_points_on_its_segment_and_still_draws_three_numbers()
    {
        SharedRandom.Reseed(Seed);
        var box = new SpawnParameters.BoxPosition(new Vector3(0f, 1f, 2f), new Vector3(5f, 1f, 2f));
        for (int i = 0; i < 10; i++)
        {
            var p = box.GetPosition();
            Assert.InRange(p.X, 0f, 5f);
            Assert.Equal(1f, p.Y);
            Assert.Equal(2f, p.Z);
        }
        // Ten positions at three numbers each make 30 draws. The flat axes use up a number too, so
        // the sequence seen by later users of the generator does not depend on the shape of the
        // box.
        Assert.Equal(DrawAfter(30), NextAfter(() => { for (int i = 0; i < 10; i++) box.GetPosition(); }));
    }

    [Fact]
    public void A_box_spans_the_same_range_whichever_corner_comes_first()
    {
        // The box built as `down` has its larger x first, so an implementation that demanded
        // ordered corners would fail here. The range check alone would pass for a box stuck at one
        // value, which is why the samples must also reach below 2 and above 8.
        SharedRandom.Reseed(Seed);
        var down = new SpawnParameters.BoxPosition(new Vector3(10f, 0f, 0f), Vector3.Zero);
        var up = new SpawnParameters.BoxPosition(Vector3.Zero, new Vector3(10f, 0f, 0f));
        foreach (var box in new[] { down, up })
        {
            var xs = Enumerable.Range(0, Samples).Select(_ => box.GetPosition().X).ToList();
            Assert.All(xs, x => Assert.InRange(x, 0f, 10f));
            Assert.True(xs.Min() < 2f && xs.Max() > 8f, $"x from {xs.Min()} to {xs.Max()}");
        }
    }

    [Fact]
    public void Building_a_box_leaves_the_shared_generator_where_it_was()
    {
        var runner = new HeadlessRunner();
        var a = runner.World.CreateObject("A").Transform;
        var b = runner.World.CreateObject("B").Transform;
        b.Position = new Vector3(4f, 4f, 4f);
        // With n = 0 this is the very first draw from the seed. Taking it moves the generator on
        // by one, hence the reseed before the boxes are built.
        float expected = DrawAfter(0);

        SharedRandom.Reseed(Seed);
        _ = new SpawnParameters.BoxPosition(Vector3.Zero, Vector3.One);
        // Both constructors are covered, the one taking vectors and the one taking transforms.
        _ = new SpawnParameters.BoxPosition(a, b);
        Assert.Equal(expected, SharedRandom.Value());
    }

    [Fact]
    public void Two_boxes_built_one_after_the_other_draw_different_points()
    {
        // The only reseed in this test: the second box has to continue the sequence where the
        // first left it. If construction reseeded the generator, both lists would hold the same
        // five points.
        SharedRandom.Reseed(Seed);
        var first = new SpawnParameters.BoxPosition(Vector3.Zero, new Vector3(10f, 10f, 10f));
        var firstPoints = Enumerable.Range(0, 5).Select(_ => first.GetPosition()).ToList();
        var second = new SpawnParameters.BoxPosition(Vector3.Zero, new Vector3(10f, 10f, 10f));
        var secondPoints = Enumerable.Range(0, 5).Select(_ => second.GetPosition()).ToList();
        Assert.NotEqual(firstPoints, secondPoints);
    }

    [Fact]
    public void A_box_built_from_transforms_keeps_their_positions_at_construction()
    {
        SharedRandom.Reseed(Seed);
        var runner = new HeadlessRunner();
        var a = runner.World.CreateObject("A").Transform;
        var b = runner.World.CreateObject("B").Transform;
        a.Position = new Vector3(1f, 1f, 1f);
        b.Position = new Vector3(1f, 1f, 1f);
        // Both markers stand at (1, 1, 1) now, so the box is a single point. Had it kept the
        // transforms instead of their positions, moving b to 50 would stretch it and the result
        // would vary between 1 and 50.
        var box = new SpawnParameters.BoxPosition(a, b);
        b.Position = new Vector3(50f, 50f, 50f);
        Assert.Equal(new Vector3(1f, 1f, 1f), box.GetPosition());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_sphere_returns_points_exactly_its_radius_from_the_centre(float radius)
    {
        SharedRandom.Reseed(Seed);
        var centre = new Vector3(3f, -1f, 7f);
        var sphere = new SpawnParameters.SpherePosition(centre, radius);
        // Points lie on the surface, not inside the ball. The tolerance absorbs float rounding,
        // and radius 0 reduces the case to the centre itself.
        for (int i = 0; i < Samples; i++) Near(radius, Vector3.Distance(centre, sphere.GetPosition()), 1e-4f);
    }

    [Fact]
    public void A_sphere_built_from_a_transform_keeps_its_position_at_construction()
    {
        var runner = new HeadlessRunner();
        var centre = runner.World.CreateObject("Centre").Transform;
        centre.Position = new Vector3(2f, 2f, 2f);
        // Radius 0 removes the randomness, so the result is the stored centre and no reseed is
        // needed.
        var sphere = new SpawnParameters.SpherePosition(centre, 0f);
        centre.Position = Vector3.Zero;
        Assert.Equal(new Vector3(2f, 2f, 2f), sphere.GetPosition());
    }

    [Fact]
    public void A_transform_position_follows_its_transform()
    {
        var runner = new HeadlessRunner();
        var marker = runner.World.CreateObject("Marker").Transform;
        // Built before the marker is moved, and read after each of two moves: unlike the box and
        // the sphere, this strategy looks the position up on every call.
        var position = new SpawnParameters.TransformPosition(marker);
        marker.Position = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), position.GetPosition());
        marker.Position = new Vector3(-4f, 0f, 0f);
        Assert.Equal(new Vector3(-4f, 0f, 0f), position.GetPosition());
    }

    [Fact]
    public void A_linear_random_scale_keeps_the_proportions_of_its_line_with_one_draw()
    {
        SharedRandom.Reseed(Seed);
        var scale = new SpawnParameters.RandomScaleLinear(Vector3.One, new Vector3(2f, 4f, 1f));
        for (int i = 0; i < Samples; i++)
        {
            var s = scale.GetScale();
            Assert.InRange(s.X, 1f, 2f);
            // From (1, 1, 1) to (2, 4, 1) x grows by 1 while y grows by 3, so y - 1 must be three
            // times x - 1. Halfway along, the scale is (1.5, 2.5, 1) and 3 * 0.5 = 1.5 holds. This
            // works only if one number drives all the axes, which the count of 10 draws for 10
            // scales confirms.
            Near(3f * (s.X - 1f), s.Y - 1f, 1e-5f);
            Assert.Equal(1f, s.Z);
        }
        Assert.Equal(DrawAfter(10), NextAfter(() => { for (int i = 0; i < 10; i++) scale.GetScale(); }));
    }

    [Fact]
    public void A_random_scale_varies_its_axes_independently()
    {
        SharedRandom.Reseed(Seed);
        var scale = new SpawnParameters.RandomScale(Vector3.One, new Vector3(2f, 4f, 1f));
        var samples = Enumerable.Range(0, Samples).Select(_ => scale.GetScale()).ToList();
        Assert.All(samples, s =>
        {
            Assert.InRange(s.X, 1f, 2f);
            Assert.InRange(s.Y, 1f, 4f);
            Assert.Equal(1f, s.Z);
        });
        // One sample well off the line is enough to show separate draws: (1.5, 1.2, 1) would give
        // 1.5 - 0.2 = 1.3. The linear strategy stays at about 0 here.
        Assert.Contains(samples, s => MathF.Abs(3f * (s.X - 1f) - (s.Y - 1f)) > 0.5f);
        // Three draws per scale, including the z axis whose bounds are equal.
        Assert.Equal(DrawAfter(30), NextAfter(() => { for (int i = 0; i < 10; i++) scale.GetScale(); }));
    }

    [Fact]
    public void A_random_rotation_about_y_only_returns_yaw_angles_over_the_whole_turn()
    {
        SharedRandom.Reseed(Seed);
        var rotation = new SpawnParameters.RandomRotation(Vector3.Zero, new Vector3(0f, 360f, 0f));
        var samples = Enumerable.Range(0, Samples).Select(_ => rotation.GetRotation()).ToList();
        Assert.All(samples, r =>
        {
            Assert.Equal(0f, r.X);
            Assert.InRange(r.Y, 0f, 360f);
            Assert.Equal(0f, r.Z);
        });
        // Samples must reach the first and the last tenth of the turn, which also fixes the unit
        // as degrees: in radians the largest would be near 6.28.
        Assert.True(samples.Min(r => r.Y) < 36f && samples.Max(r => r.Y) > 324f);
    }

    [Fact]
    public void Constant_strategies_return_what_they_were_given()
    {
        Assert.Equal(new Vector3(1f, 2f, 3f), new SpawnParameters.PointPosition(new Vector3(1f, 2f, 3f)).GetPosition());
        Assert.Equal(new Vector3(0f, 90f, 0f), new SpawnParameters.ConstantRotation(new Vector3(0f, 90f, 0f)).GetRotation());
        Assert.Equal(new Vector3(2f, 2f, 2f), new SpawnParameters.ConstantScale(new Vector3(2f, 2f, 2f)).GetScale());
    }

    [Fact]
    public void A_list_prototype_draws_from_the_list_it_shares_with_its_caller()
    {
        SharedRandom.Reseed(Seed);
        var runner = new HeadlessRunner();
        var only = runner.World.CreateObject("Only");
        var list = new List<SceneObject> { only };
        var strategy = new SpawnParameters.RandomFromListPrototype(list);
        for (int i = 0; i < 20; i++) Assert.Same(only, strategy.GetPrototype());

        var other = runner.World.CreateObject("Other");
        // Added after the strategy was built, so it can be drawn only if the strategy holds the
        // caller's list and not a copy.
        list.Add(other);
        var drawn = Enumerable.Range(0, Samples).Select(_ => strategy.GetPrototype()).ToList();
        Assert.Contains(only, drawn);
        Assert.Contains(other, drawn);

        list.Clear();
        // `Assert.Throws` matches the exact type, so an index error from an empty list would not
        // pass.
        Assert.Throws<InvalidOperationException>(() => strategy.GetPrototype());
    }

    [Fact]
    public void A_provider_prototype_asks_its_provider()
    {
        var runner = new HeadlessRunner();
        var prototype = runner.World.CreateObject("Proto");
        var provider = runner.World.CreateObject("Set").AddComponent<SpawnerPrototypes>();
        // With a single entry the random choice has one outcome, so no seed is set.
        provider.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "a", prototype = prototype });
        Assert.Same(prototype, new SpawnParameters.RandomFromProviderPrototype(provider).GetPrototype());
        // A null prototype is accepted at construction and handed back unchanged.
        Assert.Null(new SpawnParameters.SinglePrototype(null).GetPrototype());
    }

    [Fact]
    public void A_new_parameter_set_has_no_aspect()
    {
        var parameters = new SpawnParameters();
        // Null marks an aspect as not set, which is how the spawner tells what a caller's
        // parameters leave to its configurators.
        Assert.Null(parameters.Position);
        Assert.Null(parameters.Rotation);
        Assert.Null(parameters.Scale);
        Assert.Null(parameters.Prototype);
    }

    /// <summary>The draw that follows running the action from the seed.</summary>
    private static float NextAfter(Action draws)
    {
        // Reseeds itself, so the number returned depends only on how many draws the action makes,
        // not on what ran before.
        SharedRandom.Reseed(Seed);
        draws();
        return SharedRandom.Value();
    }
}
