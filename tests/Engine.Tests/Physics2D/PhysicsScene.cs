using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>A fresh headless world with 2D bodies made in code, stepped at chosen frame times.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(Vector2? gravity = null)
    {
        Physics.Gravity = gravity ?? Vector2.Zero;
    }

    public HeadlessRunner Runner { get; } = new();
    public World World => Runner.World;
    public PhysicsWorld2D Physics => World.System<PhysicsWorld2D>();

    /// <summary>A body with a circle of the radius (or no shape with radius 0) at a point of the plane.</summary>
    public RigidBody2D Body(string name, Vector2 at, float mass = 1f, BodyKind kind = BodyKind.Dynamic, float radius = 0.5f, float z = 0f)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = new Vector3(at, z);
        var body = obj.AddComponent<RigidBody2D>();
        body.Mass = mass;
        body.Kind = kind;
        if (radius > 0f) obj.AddComponent<CircleShape2D>().Radius = radius;
        return body;
    }

    /// <summary>A box without a rigid body: a static body of its own.</summary>
    public BoxShape2D Wall(string name, Vector2 centre, Vector2 size, bool isArea = false)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = new Vector3(centre, 0f);
        var box = obj.AddComponent<BoxShape2D>();
        box.Size = size;
        box.IsArea = isArea;
        return box;
    }

    /// <summary>A point effector with a circular area.</summary>
    public PointEffector Effector(Vector2 at, float radius, float magnitude, Falloff falloff = Falloff.Constant)
    {
        var obj = World.CreateObject("Effector");
        obj.Transform.Position = new Vector3(at, 0f);
        var area = obj.AddComponent<CircleShape2D>();
        area.Radius = radius;
        area.IsArea = true;
        var effector = obj.AddComponent<PointEffector>();
        effector.ForceMagnitude = magnitude;
        effector.Falloff = falloff;
        return effector;
    }

    /// <summary>Runs frames of the given time; before runs ahead of each, as code of the previous frame would.</summary>
    public void Frames(int count, float frameTime, Action? before = null)
    {
        for (int i = 0; i < count; i++)
        {
            before?.Invoke();
            Runner.Step(1, frameTime);
        }
    }

    public static Vector2 PlaneOf(RigidBody2D body)
    {
        var p = body.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
