// The world's 2D physics: takes running rigid bodies and shapes in and lets destroyed or disabled
// ones out, then steps the physics library at a fixed rate however long the frames are (the
// frame times add up and every whole fixed step runs, a few at most per frame so a slow frame
// cannot snowball), with the continuous forces, gravity and point effectors in each step, and
// writes the poses back. Runs before the per-frame steps, so components see this frame's poses.
// Reads: the world's frame time and its indexed rigid bodies, shapes and point effectors.
// Configurable: gravity, step rate, steps per frame (from code).
using System.Numerics;
using Corvane.Engine.Mathematics;
using nkast.Aether.Physics2D.Dynamics;

namespace Corvane.Engine.Physics2D;

public sealed class PhysicsWorld2D : IWorldSystem
{
    public const float DefaultStepRate = 50f;
    public const int DefaultMaxStepsPerFrame = 10;
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private readonly nkast.Aether.Physics2D.Dynamics.World _physics = new(PlaneMath.ToPhysics(DefaultGravity));

    // Continuous collision (sweeps between steps, so fast bodies cannot pass through thin walls)
    // makes garbage on every step and costs a third of the step; the slow, light bodies wallpapers
    // blow about do not need it. The physics library keeps this for the whole process.
    static PhysicsWorld2D() => nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    private readonly List<BodyLink> _links = new();
    private readonly EffectorPass _effectors = new();
    private SolverIterations _iterations = new()
    {
        VelocityIterations = 8,
        PositionIterations = 3,
        TOIVelocityIterations = 8,
        TOIPositionIterations = 20,
        AutoClearForces = true,
    };
    private World _world = null!;
    private Vector2 _gravity = DefaultGravity;
    private float _stepRate = DefaultStepRate;
    private int _maxSteps = DefaultMaxStepsPerFrame;
    private double _pending;

    public SystemStage Stage => SystemStage.BeforeFrameSteps;

    /// <summary>World units per second squared on the plane; refused unless finite.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!FiniteValues.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite in both components.");
            _gravity = value;
            _physics.Gravity = PlaneMath.ToPhysics(value);
        }
    }

    /// <summary>Fixed steps per second, 1 to 1000.</summary>
    public float StepRate
    {
        get => _stepRate;
        set
        {
            if (!(value >= 1f && value <= 1000f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The step rate must lie between 1 and 1000 steps per second.");
            _stepRate = value;
        }
    }

    public float FixedStep => 1f / _stepRate;

    /// <summary>At most this many fixed steps run in one frame; the time beyond them is dropped.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxSteps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step per frame must be allowed.");
            _maxSteps = value;
        }
    }

    /// <summary>Fixed steps run since the world began.</summary>
    public long StepsTaken { get; private set; }

    /// <summary>Bodies in the physics world, the static bodies of loose shapes included.</summary>
    public int BodyCount => _links.Count;

    /// <summary>Contacts between bodies whose shapes touch now.</summary>
    internal int TouchingContacts
    {
        get
        {
            int count = 0;
            var head = _physics.ContactList;
            for (var c = head.Next; c != head; c = c.Next)
                if (c.IsTouching) count++;
            return count;
        }
    }

    void IWorldSystem.Attach(World world) => _world = world;

    void IWorldSystem.Run(World world)
    {
        TakeIn();
        LetOut();
        foreach (var link in _links) link.PushFromScene();

        int steps = StepsFor(world.Clock.FrameTime);
        if (steps > 0)
        {
            float h = FixedStep;
            var effectors = world.ComponentsOfKind<PointEffector>();
            for (int i = 0; i < steps; i++)
            {
                foreach (var link in _links) link.ApplyStepForces(_gravity);
                _effectors.Apply(_physics, effectors);
                _physics.Step(h, ref _iterations);
                StepsTaken++;
                foreach (var link in _links)
                    if (link.IsDynamic) link.RepairIfOutOfRange(world.Log);
            }
            foreach (var link in _links) link.WriteBack();
        }
        // Forces gathered in the last frame acted over this frame's steps (or had none to act in).
        foreach (var link in _links) link.Owner?.ClearPendingForce();
    }

    private int StepsFor(float frameTime)
    {
        double h = FixedStep;
        _pending += frameTime;
        int steps = (int)Math.Floor(_pending / h + 1e-9);
        if (steps > _maxSteps)
        {
            steps = _maxSteps;
            _pending = 0;
            return steps;
        }
        _pending = Math.Max(0, _pending - steps * h);
        return steps;
    }

    private void TakeIn()
    {
        var bodies = _world.ComponentsOfKind<RigidBody2D>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Link is not null || !body.IsRunning) continue;
            var link = BodyLink.Join(_physics, body.SceneObject, body);
            body.Link = link;
            _links.Add(link);
            // The shapes of its object belong to it, also those that stood as a static body of their own.
            var components = body.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Shape2D shape || !shape.IsRunning) continue;
                shape.Link?.Detach(shape);
                link.Attach(shape);
            }
            link.Start();
        }

        var shapes = _world.ComponentsOfKind<Shape2D>();
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.Link is not null || !shape.IsRunning) continue;
            var owner = shape.SceneObject.FindComponent<RigidBody2D>();
            if (owner is null)
            {
                var own = BodyLink.Join(_physics, shape.SceneObject, null);
                _links.Add(own);
                own.Attach(shape);
            }
            else if (owner.Link is { } link)
            {
                link.Attach(shape);
            }
        }
    }

    private void LetOut()
    {
        for (int i = _links.Count - 1; i >= 0; i--)
        {
            var link = _links[i];
            var shapes = link.Shapes;
            for (int s = shapes.Count - 1; s >= 0; s--)
                if (!shapes[s].IsRunning) link.Detach(shapes[s]);
            bool gone = link.Owner is { } owner ? !owner.IsRunning : link.Shapes.Count == 0;
            if (!gone) continue;
            link.Remove();
            _links[i] = _links[^1];
            _links.RemoveAt(_links.Count - 1);
        }
    }
}
