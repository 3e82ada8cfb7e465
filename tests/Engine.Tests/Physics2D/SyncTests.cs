// Bodies and transforms in step both ways: code that moves a transform moves its body, a simulated
// body writes its x, y and turn about z back and leaves z and the other turns alone, and bodies
// that are destroyed or disabled leave the physics world.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>
/// xUnit does not run tests of one named collection in parallel with each other, which matters to
/// tests that touch static state.
/// </summary>
[Collection("Static state")]
public class SyncTests
{
    [Fact]
    public void A_falling_body_writes_x_and_y_back_and_keeps_its_z()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var body = scene.Body("Petal", new Vector2(2f, 5f), z: 4f);

        scene.Frames(10, 1f / 30f);

        var p = body.Transform.Position;
        // Gravity has no x part, so x must come back exactly as it was set; a tolerance here would
        // hide drift from the write-back.
        Assert.Equal(2f, p.X);
        Assert.True(p.Y < 5f, "it fell");
        Assert.Equal(4f, p.Z);
    }

    [Fact]
    public void A_turning_body_writes_its_turn_about_z_and_keeps_the_other_turns()
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Leaf", Vector2.Zero);
        body.Transform.EulerAngles = new Vector3(30f, 0f, 10f);
        // 90 degrees a second over 50 frames of 1/50 s is a quarter turn, provided that no drag
        // slows it.
        body.AngularVelocity = 90f;
        body.AngularDrag = 0f;

        scene.Frames(50, 1f / 50f);

        // With System.Numerics the right-hand quaternion turns first, so this is the starting pose
        // followed by a quarter turn about the world's z axis, not about the tilted body's own.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90f * Rotations.DegToRad) * Rotations.FromEuler(new Vector3(30f, 0f, 10f));
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means that the two poses agree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, body.Transform.Rotation)) > 0.99999f, $"rotation {body.Transform.EulerAngles}");
    }

    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void A_transform_moved_by_code_moves_its_body(BodyKind kind)
    {
        var scene = new PhysicsScene();
        var body = scene.Body("Stone", Vector2.Zero, kind: kind);
        // These frames let the body settle into the physics world at the origin, so that the move
        // below has to reach a body that already exists.
        scene.Frames(2, 1f / 30f);

        body.Transform.Position = new Vector3(5f, 3f, 7f);
        body.Transform.EulerAngles = new Vector3(0f, 0f, 45f);
        scene.Frames(2, 1f / 30f);

        Assert.Equal(new Vector3(5f, 3f, 7f), body.Transform.Position);
        Assert.Equal(45f, body.Transform.EulerAngles.Z, 3);
        // A ball dropped where the stone now stands lands on it, not on the empty origin.
        var ball = scene.Body("Ball", new Vector2(5f, 5f));
        // Gravity stays off until here, because a dynamic stone would otherwise have fallen away
        // from the exact position asserted above.
        scene.Physics.Gravity = new Vector2(0f, -9.81f);
        scene.Frames(60, 1f / 30f);
        // Stone and ball both have radius 0.5, so a ball on the stone at y = 3 has its centre near
        // 4, while a miss would drop it far below 3.5. A dynamic stone falls along with the ball,
        // so there is nothing to rest on and the check is left out.
        if (kind != BodyKind.Dynamic) Assert.True(ball.Transform.Position.Y > 3.5f, $"the ball rests on the stone at {ball.Transform.Position}");
    }

    [Fact]
    public void A_body_under_a_moved_parent_follows_the_parent()
    {
        var scene = new PhysicsScene();
        var parent = scene.World.CreateObject("Branch");
        var body = scene.Body("Leaf", Vector2.Zero, kind: BodyKind.Kinematic);
        body.SceneObject.SetParent(parent);
        scene.Frames(1, 1f / 30f);

        // Only the parent is moved; the body's local position stays zero, so the physics side has
        // to notice the change through the world position.
        parent.Transform.Position = new Vector3(-2f, 1f, 0f);
        scene.Frames(1, 1f / 30f);
        body.Velocity = new Vector2(0f, 1f);
        // 25 frames of 1/25 s make one second, which lifts the leaf by 1 from the parent's height
        // of 1 to a world y of 2.
        scene.Frames(25, 1f / 25f);

        Assert.Equal(-2f, body.Transform.Position.X, 4);
        Assert.Equal(2f, body.Transform.Position.Y, 3);
        // The write-back is in world space, so the local position must come out with the parent's
        // offset removed: (-2, 2) less (-2, 1) is (0, 1).
        Assert.Equal(new Vector3(0f, 1f, 0f), body.Transform.LocalPosition, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_dynamic_body_rests_on_a_loose_shape_and_falls_through_an_area()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        scene.Wall("Ground", new Vector2(-3f, 0f), new Vector2(4f, 1f));
        scene.Wall("Mist", new Vector2(3f, 0f), new Vector2(4f, 1f), isArea: true);
        var resting = scene.Body("Resting", new Vector2(-3f, 2f), radius: 0.5f);
        var falling = scene.Body("Falling", new Vector2(3f, 2f), radius: 0.5f);

        scene.Frames(90, 1f / 30f);

        // The ground's top is at 0.5 and the ball's radius is 0.5, so its centre rests at 1,
        // compared to one decimal place.
        Assert.Equal(1f, resting.Transform.Position.Y, 1);
        // Three seconds of free fall cover about 44 units, so -5 leaves ample room.
        Assert.True(falling.Transform.Position.Y < -5f, $"through the area to {falling.Transform.Position}");
    }

    [Fact]
    public void Destroyed_and_disabled_bodies_leave_and_a_re_enabled_one_comes_back_with_its_velocity()
    {
        var scene = new PhysicsScene();
        var kept = scene.Body("Kept", Vector2.Zero);
        var paused = scene.Body("Paused", new Vector2(3f, 0f));
        var gone = scene.Body("Gone", new Vector2(6f, 0f));
        paused.Velocity = new Vector2(1f, 0f);
        scene.Frames(1, 1f / 50f);
        Assert.Equal(3, scene.Physics.BodyCount);

        gone.SceneObject.Destroy();
        paused.Enabled = false;
        // The count and IsSimulated are read only after a step, which gives the world a frame to
        // take in the destruction and the disabling.
        scene.Frames(1, 1f / 50f);
        var heldAt = paused.Transform.Position;
        scene.Frames(25, 1f / 50f);

        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.True(kept.IsSimulated);
        Assert.False(paused.IsSimulated);
        Assert.Equal(heldAt, paused.Transform.Position);
        Assert.Equal(new Vector2(1f, 0f), paused.Velocity);

        paused.Enabled = true;
        scene.Frames(50, 1f / 50f);
        // One second at the kept velocity of 1 adds exactly 1 to the held position; time spent
        // disabled must add nothing.
        Assert.Equal(heldAt.X + 1f, paused.Transform.Position.X, 3);
    }

    [Fact]
    public void Shapes_of_an_inactive_object_leave_and_a_body_added_later_takes_its_objects_shapes()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        var wall = scene.Wall("Crate", Vector2.Zero, Vector2.One);
        scene.Frames(1, 1f / 30f);
        Assert.Equal(1, scene.Physics.BodyCount);

        var body = wall.SceneObject.AddComponent<RigidBody2D>();
        scene.Frames(15, 1f / 30f);
        // The crate's shape moves from its own static body to the new rigid body, so the count
        // stays at 1 instead of rising to 2.
        Assert.Equal(1, scene.Physics.BodyCount);
        // Half a second of fall is about 1.2 units, well past the limit.
        Assert.True(wall.Transform.Position.Y < -0.5f, "the crate now falls as a body");

        wall.SceneObject.SetActive(false);
        scene.Frames(1, 1f / 30f);
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.False(body.IsSimulated);
    }

    [Fact]
    public void Scaling_an_object_rebuilds_its_shape()
    {
        var scene = new PhysicsScene(new Vector2(0f, -9.81f));
        scene.Wall("Ground", new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        var ball = scene.Body("Ball", new Vector2(0f, 1f), radius: 0.5f);
        scene.Frames(60, 1f / 30f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        ball.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        // The scaled ball has radius 2, so it is lifted to y = 3 to start clear of the ground,
        // whose top is at 0. It then rests at 2 instead of 0.5, which only a rebuilt shape can
        // give.
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        scene.Frames(60, 1f / 30f);

        Assert.Equal(2f, ball.Transform.Position.Y, 1);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
