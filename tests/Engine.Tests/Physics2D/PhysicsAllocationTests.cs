/*
 * Checks that physics frames allocate nothing once warmed up, in a steady pile of bodies and with
 * bodies constantly destroyed and cloned again. Both tests build a world on WorldWithFloor, run a
 * local Frame often enough for the pools to grow, then read the thread's allocated bytes before
 * and after more frames and expect a difference of exactly zero. The warm-up must come before the
 * first reading, or its growth would be counted.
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
        var world = WorldWithFloor();
        var bodies = new List<RigidBody2D>();
        for (int i = 0; i < 60; i++)
        {
            var o = world.CreateObject("Petal");
            // Three rows of 20, from x = -6 to 5.4, all above the floor, which reaches from -10 to
            // 10 with its top at y = -0.5.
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Spawning_pooled_bodies_again_and_again_makes_no_garbage()
    {
        var world = WorldWithFloor();
        var holder = world.CreateObject("Prototypes");
        holder.SetActive(false);
        var proto = world.CreateObject("Petal");
        proto.SetParent(holder);
        proto.AddComponent<RigidBody2D>().Mass = 0.1f;
        proto.AddComponent<CircleShape2D>().Radius = 0.2f;
        proto.AddComponent<BoxShape2D>().Size = new Vector2(0.4f, 0.1f);
        var living = new Queue<SceneObject>();
        int spawned = 0;
        // The queue fills for 40 frames; from the 41st on, each frame destroys the oldest petal
        // before cloning, so that the clone can reuse it. The warm-up of 300 frames thus includes
        // 260 with reuse.
        void Frame()
        {
            // One out and one in a frame, each at another place and size, some falling onto others.
            if (living.Count >= 40) living.Dequeue().Destroy();
            var petal = world.Clone(proto);
            // k runs from 0 to 16 and starts over, which gives widths from 0.8 to 1.28 and heights
            // from 0.9 to 1.22 times the prototype's.
            float k = spawned++ % 17;
            petal.Transform.Position = new Vector3(-5f + k * 0.6f, 2f + k % 3, 0f);
            petal.Transform.LocalScale = new Vector3(0.8f + 0.03f * k, 0.9f + 0.02f * k, 1f);
            living.Enqueue(petal);
            world.Step(1f / 30f);
        }
        // Past the pools' growth: the clones', the bodies' and the contacts'.
        for (int i = 0; i < 300; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static World WorldWithFloor()
    {
        var world = new World();
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxShape2D>().Size = new Vector2(20f, 1f);
        return world;
    }
}
