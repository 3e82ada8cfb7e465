// A body that joins the physics world again (a pooled clone spawned again, or an object switched
// off and on) keeps its library body, fixtures and shapes and must move exactly as new ones would:
// the same scene is run twice, once keeping them and once dropping them before the second life,
// and every pose and velocity of every body must match bit for bit, after a first life with
// contacts, forces, impulses, sleep and changed sizes.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using PhysicsVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Tests.Physics2D;

/// <summary>
/// Three kinds of check back each other up: Live plays the whole scene and compares motion,
/// ValuesOf compares the library objects field by field as they join, and the reshape tests compare
/// single shapes with newly made ones. The shared collection name keeps xUnit from running these
/// tests in parallel with others of that collection.
/// </summary>
[Collection("Static state")]
public class BodyReuseTests
{
    /// <summary>
    /// PooledClone ends the first life with Destroy and begins the second by cloning the prototype
    /// again; SwitchedOffAndOn uses SetActive on the same object.
    /// </summary>
    public enum SecondLife { PooledClone, SwitchedOffAndOn }

    /// <summary>
    /// Live pushes subjects[1] by name, so this must stay at 2 or more, and the second life's scale
    /// of 1.25 - 0.1 * i must stay above zero; the last index, 4, gives 0.85.
    /// </summary>
    private const int Subjects = 5;
    private const float FrameTime = 1f / 30f;

    /// <summary>
    /// Trace holds six floats per object per frame, the five subjects first and then the six
    /// bystanders, so a frame takes 66 values. Value 140 is therefore frame 2, object 1, third
    /// number: its rotation's Z. The flags let the test show that the two runs really took
    /// different routes.
    /// </summary>
    private sealed record Run(List<float> Trace, bool SameBodies, bool SameFixtures, bool SleptInFirstLife, bool TouchedInFirstLife, bool TouchedInSecondLife);

    [Theory]
    [InlineData(SecondLife.PooledClone)]
    [InlineData(SecondLife.SwitchedOffAndOn)]
    public void A_body_used_again_moves_exactly_as_a_new_one(SecondLife how)
    {
        var kept = Live(how, keepLibraryObjects: true);
        var made = Live(how, keepLibraryObjects: false);

        // These conditions come before the comparison because equal traces prove little if nothing
        // slept or touched, or if both runs used the same kind of library objects.
        Assert.True(kept.SleptInFirstLife, "some body came to rest and slept in the first life");
        Assert.True(kept.TouchedInFirstLife && kept.TouchedInSecondLife, "bodies touched in both lives");
        Assert.True(kept.SameBodies && kept.SameFixtures, "the second life used the kept library objects");
        Assert.False(made.SameBodies || made.SameFixtures, "the other run made new ones");
        Assert.Equal(made.Trace.Count, kept.Trace.Count);
        // Comparing bits is stricter than ==, which takes 0 and -0 as equal. The loop stops at the
        // first difference, and its index leads back to the frame and object where the motions
        // parted.
        for (int i = 0; i < made.Trace.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(made.Trace[i]) == BitConverter.SingleToInt32Bits(kept.Trace[i]),
                $"value {i} of the trace: new {made.Trace[i]:R}, kept {kept.Trace[i]:R}");
    }

    [Fact]
    public void A_kept_body_joins_in_the_library_state_of_a_new_one()
    {
        // The scene comparison sees only poses and velocities; this test looks inside the library
        // objects at the moment of joining, before a step can change them.
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        scene.Wall("Floor", new Vector2(0f, -1f), new Vector2(30f, 1f));
        var prototype = Prototype(scene.World);
        var used = scene.World.Clone(prototype);
        // A life that leaves its marks: contacts, a spin, forces, and rest on the floor.
        used.FindComponent<RigidBody2D>()!.AngularVelocity = 200f;
        scene.Frames(90, FrameTime, () => used.FindComponent<RigidBody2D>()!.AddForce(new Vector2(0.5f, 0f)));
        Assert.True(scene.Runner.StepUntil(() => used.FindComponent<RigidBody2D>()!.IsAsleep, 600, FrameTime), "it came to rest and slept");
        used.Destroy();
        scene.Frames(2, FrameTime);

        // The order matters: the first clone takes back the destroyed object, which Assert.Same
        // confirms, and since that one is then in use the second clone has to be another object.
        var again = scene.World.Clone(prototype);
        var made = scene.World.Clone(prototype);
        Assert.Same(used, again);
        // Both get the same position, so that a difference found below comes from the earlier life
        // and not from where they stand.
        foreach (var o in new[] { again, made }) o.Transform.Position = new Vector3(3f, 2f, 0f);
        // A frame of no time: both join the physics world and no step runs.
        scene.Frames(1, 0f);

        var keptBody = again.FindComponent<RigidBody2D>()!.Link!.Body;
        var newBody = made.FindComponent<RigidBody2D>()!.Link!.Body;
        Assert.Equal(ValuesOf(newBody), ValuesOf(keptBody));
        var keptShapes = again.Components.OfType<Shape2D>().ToList();
        var newShapes = made.Components.OfType<Shape2D>().ToList();
        // Shapes are paired by their order among the components, which is the same for both
        // because they are clones of one prototype.
        for (int i = 0; i < keptShapes.Count; i++)
        {
            Assert.Equal(ValuesOf(newShapes[i].Fixture!), ValuesOf(keptShapes[i].Fixture!));
            Assert.Equal(ValuesOf(newShapes[i].Fixture!.Shape), ValuesOf(keptShapes[i].Fixture!.Shape));
        }
    }

    // Every field of the object by name, the fields of structures within it too: values to the
    // bit, references only as set or not (the lists of a polygon's vertices by their contents).
    private static List<string> ValuesOf(object o)
    {
        var values = new List<string>();
        // The type name starts the path and nested fields extend it, so a vector field v of a Body
        // becomes Body.v.X and Body.v.Y, and a failed comparison names the field that differs.
        AddValues(o, o.GetType().Name, values);
        return values;
    }

    private static void AddValues(object o, string path, List<string> values)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Reflection does not return the private fields of base classes, so the loop climbs the
        // chain itself; DeclaredOnly keeps inherited fields from being listed twice.
        for (var t = o.GetType(); t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(all))
            {
                var v = f.GetValue(o);
                string name = $"{path}.{f.Name}";
                // The order of the cases counts: float, enum and the plain numbers are value types
                // too and must be caught before the ValueType case, which goes into the fields. A
                // primitive holds a field of its own type, so going into one would never end.
                switch (v)
                {
                    case null: values.Add($"{name}=null"); break;
                    case float x: values.Add($"{name}={Bits(x)}"); break;
                    case nkast.Aether.Physics2D.Common.Vertices list: values.Add($"{name}={string.Join(";", list.Select(Bits))}"); break;
                    case Enum or bool or int or long or short or byte: values.Add($"{name}={v}"); break;
                    case ValueType: AddValues(v, name, values); break;
                    // Two bodies rightly refer to different objects, so only the presence of a
                    // reference is compared. Not following it also keeps the walk from going round
                    // between objects that refer to each other.
                    default: values.Add($"{name}=set"); break;
                }
            }
    }

    /// <summary>
    /// Plays both lives and returns the trace of the second. Everything but the dropping of the
    /// kept objects must be identical for both values of keepLibraryObjects, since a single
    /// differing call would change the bits of the trace.
    /// </summary>
    private static Run Live(SecondLife how, bool keepLibraryObjects)
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var world = scene.World;
        scene.Wall("Floor", new Vector2(0f, -1f), new Vector2(30f, 1f));
        var bystanders = new List<RigidBody2D>();
        for (int i = 0; i < 6; i++)
        {
            // Even bystanders get a circle; odd ones pass radius 0, which adds no shape, and get a
            // box on the next line.
            var b = scene.Body($"Bystander {i}", new Vector2(-3f + i * 1.1f, 0.2f + (i % 3) * 0.7f), mass: 0.5f + 0.1f * i, radius: i % 2 == 0 ? 0.35f : 0f);
            if (i % 2 == 1) b.SceneObject.AddComponent<BoxShape2D>().Size = new Vector2(0.7f, 0.4f);
            bystanders.Add(b);
        }
        var prototype = Prototype(world);

        // First life: fall, pile up, pushed by a wind and by impulses, then left to rest and sleep.
        var subjects = new List<SceneObject>();
        for (int i = 0; i < Subjects; i++)
        {
            var clone = world.Clone(prototype);
            clone.Transform.Position = new Vector3(-2f + i * 0.9f, 2f + i * 0.5f, 0f);
            clone.Transform.LocalScale = new Vector3(1f + 0.1f * i, 1f + 0.05f * i, 1f);
            clone.FindComponent<RigidBody2D>()!.Velocity = new Vector2(i - 2f, 0f);
            subjects.Add(clone);
        }
        bool touched1 = false;
        // The callback runs ahead of each step, so it reads the contacts the previous step left;
        // |= keeps a touch seen in any frame.
        scene.Frames(60, FrameTime, () =>
        {
            foreach (var s in subjects) s.FindComponent<RigidBody2D>()!.AddForce(new Vector2(0.8f, 0.1f));
            touched1 |= scene.Physics.TouchingContacts > 0;
        });
        subjects[1].FindComponent<RigidBody2D>()!.AddForce(new Vector2(0f, 2f), ForceKind.Impulse);
        // Five seconds without the wind, to let the pile come to rest; sleep is read only once,
        // after the last of these frames.
        scene.Frames(150, FrameTime, () => touched1 |= scene.Physics.TouchingContacts > 0);
        bool slept = subjects.Concat(bystanders.Select(b => b.SceneObject)).Any(o => o.FindComponent<RigidBody2D>()!.IsAsleep);
        // Keyed by object and not by index, because the pool may hand the clones back in another
        // order than they were made.
        var bodies = subjects.ToDictionary(s => s, s => s.FindComponent<RigidBody2D>()!.Link!.Body);
        var fixtures = subjects.ToDictionary(s => s, s => s.Components.OfType<Shape2D>().Select(s => s.Fixture!).ToList());

        foreach (var s in subjects)
        {
            if (how == SecondLife.PooledClone) s.Destroy();
            else s.SetActive(false);
        }
        // These frames run in both variants, so the bystanders reach the second life with the same
        // state in each.
        scene.Frames(2, FrameTime);
        if (!keepLibraryObjects)
            foreach (var s in subjects)
            {
                // Taking the kept link and fixtures and letting them go leaves the component
                // nothing to join with again, so the second life has to make new library objects.
                s.FindComponent<RigidBody2D>()!.TakeKeptLink();
                foreach (var shape in s.Components.OfType<Shape2D>()) shape.TakeKeptFixture();
            }

        // Second life: other places, sizes and speeds, among the bystanders of the first.
        var second = new List<SceneObject>();
        for (int i = 0; i < Subjects; i++)
        {
            var s = how == SecondLife.PooledClone ? world.Clone(prototype) : subjects[i];
            // Clone must hand back a first-life object: a newly made one would have no first life
            // to carry over, and no entry in bodies and fixtures.
            Assert.Contains(s, subjects);
            second.Add(s);
            if (how == SecondLife.SwitchedOffAndOn) s.SetActive(true);
            s.Transform.Position = new Vector3(2f - i * 0.8f, 1.5f + i * 0.6f, 0f);
            s.Transform.EulerAngles = new Vector3(0f, 0f, 20f * i);
            // At each index the width differs from the first life's, such as 1.25 against 1 at
            // index 0 and 0.85 against 1.4 at index 4, so kept shapes cannot simply be used at
            // their old size.
            s.Transform.LocalScale = new Vector3(1.25f - 0.1f * i, 1.1f - 0.05f * i, 1f);
            var body = s.FindComponent<RigidBody2D>()!;
            body.Velocity = new Vector2(1.5f - i, 0.5f);
            body.AngularVelocity = 30f * i;
        }
        var trace = new List<float>();
        bool touched2 = false;
        // The order of this list fixes the layout of the trace and must be the same in both runs.
        var all = second.Concat(bystanders.Select(b => b.SceneObject)).ToList();
        scene.Frames(240, FrameTime, () =>
        {
            touched2 |= scene.Physics.TouchingContacts > 0;
            foreach (var o in all)
            {
                var p = o.Transform.Position;
                var r = o.Transform.Rotation;
                var v = o.FindComponent<RigidBody2D>()!.Velocity;
                // Z and W are enough for the rotation, since a body in the plane turns only about
                // the z axis. The first sample is the pose as set above, before a step has run.
                trace.AddRange([p.X, p.Y, r.Z, r.W, v.X, v.Y]);
            }
        });
        bool sameBodies = second.All(s => s.FindComponent<RigidBody2D>()!.Link!.Body == bodies[s]);
        // SequenceEqual also asks for the same order, so two fixtures swapped between the circle
        // and the box would count as changed.
        bool sameFixtures = second.All(s => s.Components.OfType<Shape2D>().Select(s => s.Fixture!).SequenceEqual(fixtures[s]));
        return new Run(trace, sameBodies, sameFixtures, slept, touched1, touched2);
    }

    // A body of two shapes (a circle and an offset box) whose fields differ from the defaults.
    private static SceneObject Prototype(Corvane.Engine.World world)
    {
        // The holder is switched off before the template is put under it and given its components;
        // the tests then work with clones.
        var holder = world.CreateObject("Prototypes");
        holder.SetActive(false);
        var proto = world.CreateObject("Subject");
        proto.SetParent(holder);
        var body = proto.AddComponent<RigidBody2D>();
        body.Mass = 0.3f;
        body.LinearDrag = 0.5f;
        body.AngularDrag = 1f;
        body.GravityScale = 0.7f;
        var circle = proto.AddComponent<CircleShape2D>();
        circle.Radius = 0.25f;
        // Friction is set on the circle alone and bounciness on the box alone, so values carried
        // to the wrong fixture would show.
        circle.Friction = 0.9f;
        var box = proto.AddComponent<BoxShape2D>();
        box.Size = new Vector2(0.8f, 0.2f);
        box.Offset = new Vector2(0.1f, -0.05f);
        box.Bounciness = 0.3f;
        return proto;
    }

    // (offset x, offset y, width, height) of a box, as its geometry gives them to the library.
    public static TheoryData<float, float, float, float> Boxes => new()
    {
        { 0f, 0f, 1f, 1f },
        { 0.3f, -0.2f, 0.8f, 0.2f },
        { -5f, 7f, 0.001f, 3f },
        { 1e5f, -1e5f, 2f, 0.5f },
        { 0.1f, 0.1f, 1e6f, 1e6f },
        { -0.37f, 0.011f, 0.123f, 4.56f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_reshaped_in_place_is_the_polygon_the_library_makes_new(float x, float y, float w, float h)
    {
        var box = new BoxShape2D();
        var g = new Vector4(x, y, w, h);
        // The shape is read back from a Fixture, so the comparison is between shapes as a fixture
        // holds them.
        var fresh = (PolygonShape)new Fixture(box.CreateShape(g, 0f)).Shape;
        var reused = (PolygonShape)new Fixture(box.CreateShape(new Vector4(2f, -3f, 0.5f, 7f), 0f)).Shape;
        // A leftover density: Reshape has to bring it back to the fresh shape's value for the
        // first comparison to hold.
        reused.Density = 4f;

        Assert.True(box.Reshape(reused, g));

        AssertSamePolygon(fresh, reused);
        // The same density on both brings mass and inertia into the comparison; the 1 by 1 box
        // then weighs 2.5.
        fresh.Density = 2.5f;
        reused.Density = 2.5f;
        AssertSamePolygon(fresh, reused);
    }

    [Fact]
    public void A_box_too_thin_for_four_corners_is_not_reshaped()
    {
        var box = new BoxShape2D();
        var reused = (PolygonShape)new Fixture(box.CreateShape(new Vector4(0f, 0f, 1f, 1f), 0f)).Shape;

        // Floats near 1e6 lie 0.0625 apart, so adding or taking away half the width, 0.0005,
        // rounds back to 1e6 and the left and right corners fall together. Reshape answers false
        // there, as it does below for a shape that is no polygon.
        Assert.False(box.Reshape(reused, new Vector4(1e6f, 0f, 0.001f, 1f)));
        Assert.False(box.Reshape(new CircleShape(1f, 0f), new Vector4(0f, 0f, 1f, 1f)));
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0.3f, -0.2f, 0.001f)]
    [InlineData(-1e5f, 3f, 1e6f)]
    public void A_circle_reshaped_in_place_is_the_circle_the_library_makes_new(float x, float y, float radius)
    {
        var circle = new CircleShape2D();
        // For a circle the vector holds the offset in X and Y and the radius in Z.
        var g = new Vector4(x, y, radius, 0f);
        var fresh = (CircleShape)new Fixture(circle.CreateShape(g, 0f)).Shape;
        var reused = (CircleShape)new Fixture(circle.CreateShape(new Vector4(4f, 4f, 2f, 0f), 0f)).Shape;
        // As with the box, a density left from before must not survive the reshaping, nor the mass
        // data worked out from it.
        reused.Density = 3f;

        Assert.True(circle.Reshape(reused, g));

        Assert.Equal(fresh.Position, reused.Position);
        Assert.Equal(fresh.Radius, reused.Radius);
        Assert.Equal(fresh.Density, reused.Density);
        Assert.True(fresh.MassData == reused.MassData, "mass data");
        Assert.False(circle.Reshape(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(1f, 1f), 0f), g));
    }

    private static void AssertSamePolygon(PolygonShape expected, PolygonShape actual)
    {
        // Vertices and normals are compared in sequence, so the same corners starting from another
        // one would fail.
        Assert.Equal(expected.Vertices.Select(Bits), actual.Vertices.Select(Bits));
        Assert.Equal(expected.Normals.Select(Bits), actual.Normals.Select(Bits));
        Assert.Equal(expected.Radius, actual.Radius);
        Assert.Equal(expected.Density, actual.Density);
        var (m, n) = (expected.MassData, actual.MassData);
        Assert.Equal(
            (Bits(m.Area), Bits(m.Mass), Bits(m.Inertia), Bits(m.Centroid)),
            (Bits(n.Area), Bits(n.Mass), Bits(n.Inertia), Bits(n.Centroid)));
    }

    private static (int, int) Bits(PhysicsVector v) => (Bits(v.X), Bits(v.Y));

    /// <summary>
    /// Turns a float into its raw bits, so that equal means identical: 0 and -0 differ, and a NaN
    /// equals itself when its bits match.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
