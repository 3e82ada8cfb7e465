/*
 * Settles sixty small bodies onto a floor, then requires that sixty more frames, run through the
 * same local Frame, allocate no managed memory on the test's thread.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public sealed class PhysicsAllocationTests
{
    [Fact]
    public void A_steady_frame_of_bodies_in_contact_and_in_the_wind_makes_no_garbage()
    {
        var world = new World();
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxShape2D>().Size = new Vector2(20f, 1f);
        var bodies = new List<RigidBody2D>();
        for (int i = 0; i < 60; i++)
        {
            var o = world.CreateObject("Petal");
            // i / 20 divides whole numbers and so gives the row: i = 45 is column 5 of row 2, at x
            // = -3, y = 1.
            o.Transform.Position = new Vector3(-6f + (i % 20) * 0.6f, i / 20 * 0.5f, 0f);
            var body = o.AddComponent<RigidBody2D>();
            body.Mass = 0.1f;
            if (i % 2 == 0) o.AddComponent<CircleShape2D>().Radius = 0.2f;
            else o.AddComponent<BoxShape2D>().Size = new Vector2(0.4f, 0.2f);
            bodies.Add(body);
        }
        void Frame()
        {
            foreach (var b in bodies) b.AddForce(new Vector2(0.3f, 0f));
            world.Step(1f / 30f);
        }
        // Past the fall onto the floor and the first contacts, so every pool has grown to its size.
        for (int i = 0; i < 120; i++) Frame();
        // The counter is a running total that a collection does not lower, so the difference is
        // what the frames allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
