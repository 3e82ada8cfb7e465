// A 2D rigid body on the world's x/y plane: the physics world moves its object by forces, gravity
// and contacts and writes the position and the turn about z back to the transform each frame; a
// transform moved by code moves the body with it. Its shapes are the shape components of its own
// object. Reads: its fields each frame (changes take effect at the next physics run).
// Configurable: kind, mass, drags, gravity scale, fixed rotation (scene files or code).
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Physics2D;

[IndexedKind]
public sealed class RigidBody2D : Component
{
    public BodyKind Kind = BodyKind.Dynamic;

    /// <summary>Mass in kilograms, spread evenly over the solid shapes; below 0.0001 (or not a number) counts as 0.0001.</summary>
    public float Mass = 1f;

    /// <summary>Linear damping per second: the velocity shrinks by 1 / (1 + step · drag) every fixed step.</summary>
    public float LinearDrag;

    public float AngularDrag = 0.05f;

    /// <summary>Multiplier of the physics world's gravity for this body (0: no gravity, negative: falls up).</summary>
    public float GravityScale = 1f;

    /// <summary>Keeps the body from turning, whatever its contacts do.</summary>
    public bool FixedRotation;

    private Vector2 _pendingForce;
    private Vector2 _pendingImpulse;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal BodyLink? Link;

    // The link (and the library's body) of an earlier stay in the physics world, used again when
    // the body joins once more: a pooled clone keeps it, so a spawn makes no new body.
    [KeptOnReuse]
    private BodyLink? _keptLink;

    /// <summary>Whether the body is in the physics world now (running, and taken in by a physics run).</summary>
    public bool IsSimulated => Link is not null;

    /// <summary>
    /// The physics world has put the body to sleep: it has come to rest and costs no solving until a
    /// force, a velocity or a touching body wakes it. False while it is not simulated.
    /// </summary>
    public bool IsAsleep => Link is { } link && !link.Body.Awake;

    /// <summary>The continuous force gathered for the next physics run.</summary>
    public Vector2 PendingForce => _pendingForce;

    /// <summary>World units per second on the plane.</summary>
    public Vector2 Velocity
    {
        get => Link is { } link ? PlaneMath.FromPhysics(link.Body.LinearVelocity) : _velocity;
        set
        {
            RequireFinite(value, "velocity");
            _velocity = value;
            if (Link is { } link) link.SetVelocity(value);
        }
    }

    /// <summary>Degrees per second about z (counter-clockwise seen from the camera's default side).</summary>
    public float AngularVelocity
    {
        get => Link is { } link ? link.Body.AngularVelocity * Rotations.RadToDeg : _angularVelocity;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An angular velocity must be a finite number.");
            _angularVelocity = value;
            if (Link is { } link) link.SetAngularVelocity(value * Rotations.DegToRad);
        }
    }

    /// <summary>
    /// Adds a force at the body's centre of mass. A continuous force acts in each fixed step of the
    /// next physics run and is cleared after it; an impulse changes the velocity now (or when the body
    /// joins the physics world). A force that is not finite, or that would make the gathered sum
    /// infinite, is refused with an error and changes nothing.
    /// </summary>
    public void AddForce(Vector2 force, ForceKind kind = ForceKind.Continuous)
    {
        RequireFinite(force, "force");
        if (kind == ForceKind.Impulse)
        {
            if (Link is { } link)
            {
                link.ApplyImpulse(force);
                return;
            }
            var impulse = _pendingImpulse + force;
            RequireFinite(impulse, "sum of impulses");
            _pendingImpulse = impulse;
            return;
        }
        var sum = _pendingForce + force;
        RequireFinite(sum, "sum of forces");
        _pendingForce = sum;
    }

    protected internal override void OnCreate() => World.System<PhysicsWorld2D>();

    internal void ClearPendingForce() => _pendingForce = Vector2.Zero;

    internal void KeepLink(BodyLink link) => _keptLink = link;

    internal BodyLink? TakeKeptLink()
    {
        var link = _keptLink;
        _keptLink = null;
        return link;
    }

    /// <summary>What the body was given before it joined the physics world, taken once by its link.</summary>
    internal (Vector2 Velocity, float AngularVelocity, Vector2 Impulse) TakeStartState()
    {
        var state = (_velocity, _angularVelocity * Rotations.DegToRad, _pendingImpulse);
        _pendingImpulse = Vector2.Zero;
        return state;
    }

    /// <summary>Keeps the velocity readable after the body leaves the physics world.</summary>
    internal void KeepState(Vector2 velocity, float angularVelocityRadians)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocityRadians * Rotations.RadToDeg;
    }

    private static void RequireFinite(Vector2 v, string what)
    {
        if (!FiniteValues.IsFinite(v)) throw new ArgumentOutOfRangeException(what, v, $"A {what} must be finite in both components.");
    }
}
