// One body of the physics library and the scene object it stands for: builds the fixtures of the
// object's shapes, spreads the mass over them, moves the body where code moved the transform,
// writes the simulated pose back, and puts a body whose numbers ran out of range back where it
// was. A rigid body that leaves the physics world keeps its link, body and fixtures (a pooled
// clone keeps them through its reset), and joining again restores them to the state of new ones
// and repeats the library calls a new body gets, in the same order, so a reused body moves exactly
// as a new one. Reads: the rigid body's fields, the shapes' fields and the object's transform.
using System.Numerics;
using Corvane.Engine.Mathematics;
using nkast.Aether.Physics2D.Dynamics;
using PhysicsVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Corvane.Engine.Physics2D;

internal sealed class BodyLink
{
    /// <summary>The lightest body the world simulates; lighter or broken masses are raised to it.</summary>
    public const float MinimumMass = 0.0001f;

    // What a new body and a new fixture look like before the library's calls shape them.
    private static readonly PristineState<Body>? NewBody = PristineState<Body>.For(new Body(), nameof(Body.FixtureList), nameof(Body.Tag));
    private static readonly PristineState<Fixture>? NewFixture = PristineState<Fixture>.For(
        new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(1f, 0f)),
        "<Proxies>k__BackingField", "<Shape>k__BackingField", nameof(Fixture.Tag));

    private readonly nkast.Aether.Physics2D.Dynamics.World _physics;
    private readonly List<Shape2D> _shapes = new();
    private Transform _transform = null!;
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;
    private float _syncedAngle;
    // The pose code last gave the transform: write-backs turn it by the body's angle since then,
    // so the rotation never drifts by turning a turned rotation again frame after frame.
    private Quaternion _baseRotation;
    private float _baseAngle;
    private PhysicsVector _writtenBodyPosition;
    private float _builtMass;
    private bool _massDirty;
    private bool _warnedTransform;
    private bool _warnedRange;

    /// <summary>The fixed step in which an effector last pushed this body, so a body is pushed once per effector.</summary>
    public long EffectorStamp;

    private BodyLink(nkast.Aether.Physics2D.Dynamics.World physics) => _physics = physics;

    /// <summary>
    /// The link of an object joining the physics world: the one its rigid body kept from an earlier
    /// stay in this world when there is one, a new one otherwise.
    /// </summary>
    public static BodyLink Join(nkast.Aether.Physics2D.Dynamics.World physics, SceneObject obj, RigidBody2D? owner)
    {
        var kept = owner?.TakeKeptLink();
        var link = kept is not null && kept._physics == physics && kept.Body.World is null && NewBody is not null
            ? kept : new BodyLink(physics);
        link.Enter(obj, owner);
        return link;
    }

    // What a new body is given, and what this link starts from, whether the body is new or kept.
    private void Enter(SceneObject obj, RigidBody2D? owner)
    {
        Object = obj;
        Owner = owner;
        _transform = obj.Transform;
        var position = _transform.Position;
        var rotation = _transform.Rotation;
        float angle = FiniteValues.IsFinite(rotation) ? PlaneMath.AngleAboutZ(rotation) : 0f;
        var start = FiniteValues.IsFinite(new Vector2(position.X, position.Y)) ? new PhysicsVector(position.X, position.Y) : PhysicsVector.Zero;
        if (!float.IsFinite(angle)) angle = 0f;
        var type = TypeOf(owner?.Kind ?? BodyKind.Static);
        if (Body is null)
        {
            Body = _physics.CreateBody(start, angle, type);
        }
        else
        {
            // The library's own making of a body: a new one, placed, typed, then added.
            NewBody!.Restore(Body);
            Body.Position = start;
            Body.Rotation = angle;
            Body.BodyType = type;
            _physics.Add(Body);
        }
        Body.Tag = this;
        _syncedPosition = position;
        _syncedRotation = rotation;
        _syncedAngle = Body.Rotation;
        _baseRotation = FiniteValues.IsFinite(rotation) ? rotation : Quaternion.Identity;
        _baseAngle = _syncedAngle;
        _writtenBodyPosition = Body.Position;
        _builtMass = float.NaN;
        _massDirty = true;
        _warnedTransform = false;
        _warnedRange = false;
        EffectorStamp = -1;
    }

    public Body Body { get; private set; } = null!;

    /// <summary>The rigid body, or null for the static body of shapes on an object without one.</summary>
    public RigidBody2D? Owner { get; private set; }

    public SceneObject Object { get; private set; } = null!;

    public IReadOnlyList<Shape2D> Shapes => _shapes;

    public bool IsDynamic => Body.BodyType == BodyType.Dynamic;

    public void Attach(Shape2D shape)
    {
        shape.Link = this;
        _shapes.Add(shape);
        Build(shape, shape.Geometry(Scale()));
    }

    public void Detach(Shape2D shape)
    {
        Release(shape);
        shape.Link = null;
        _shapes.Remove(shape);
        _massDirty = true;
    }

    /// <summary>Takes what the rigid body was given before it joined: velocities and gathered impulses.</summary>
    public void Start()
    {
        if (Owner is null) return;
        PushFromScene();
        var (velocity, angular, impulse) = Owner.TakeStartState();
        Body.LinearVelocity = PlaneMath.ToPhysics(velocity);
        Body.AngularVelocity = angular;
        if (impulse != Vector2.Zero) Body.ApplyLinearImpulse(PlaneMath.ToPhysics(impulse));
    }

    /// <summary>
    /// Leaves the physics world: the fixtures and the body go, the shapes are free to join another.
    /// The shapes keep their fixtures and the rigid body this link for when they join again.
    /// </summary>
    public void Remove()
    {
        if (Owner is not null)
        {
            Owner.KeepState(PlaneMath.FromPhysics(Body.LinearVelocity), Body.AngularVelocity);
            Owner.Link = null;
        }
        // Taken off one by one while the body is in the world (the library needs it there): each
        // fixture's contacts and proxies go as the body's removal would have removed them.
        foreach (var shape in _shapes)
        {
            Release(shape);
            shape.Link = null;
        }
        _shapes.Clear();
        _physics.Remove(Body);
        Owner?.KeepLink(this);
    }

    private void Release(Shape2D shape)
    {
        if (shape.Fixture is not { } fixture) return;
        Body.Remove(fixture);
        shape.Fixture = null;
        shape.KeepFixture(fixture);
    }

    /// <summary>Brings the body in line with the scene: the rigid body's fields, the shapes, and a transform moved by code.</summary>
    public void PushFromScene()
    {
        if (Owner is { } owner)
        {
            var type = TypeOf(owner.Kind);
            if (Body.BodyType != type)
            {
                Body.BodyType = type;
                _massDirty = true;
            }
            Body.LinearDamping = NonNegative(owner.LinearDrag);
            Body.AngularDamping = NonNegative(owner.AngularDrag);
            if (Body.FixedRotation != owner.FixedRotation) Body.FixedRotation = owner.FixedRotation;
            bool ownGravity = owner.GravityScale != 1f;
            if (Body.IgnoreGravity != ownGravity) Body.IgnoreGravity = ownGravity;
            if (!owner.Mass.Equals(_builtMass)) _massDirty = true;
        }

        if (_shapes.Count > 0)
        {
            var scale = Scale();
            foreach (var shape in _shapes)
            {
                var geometry = shape.Geometry(scale);
                if (shape.Fixture is null || geometry != shape.BuiltGeometry || shape.IsArea != shape.BuiltAsArea)
                    Build(shape, geometry);
                else
                    SetSurface(shape.Fixture, shape);
            }
        }
        if (_massDirty) SpreadMass();
        FollowTransform();
    }

    /// <summary>The continuous force and the scaled gravity of one fixed step (awake dynamic bodies only).</summary>
    public void ApplyStepForces(Vector2 gravity)
    {
        if (Owner is not { } owner || !IsDynamic) return;
        var force = owner.PendingForce;
        float scale = owner.GravityScale;
        if (scale != 1f && scale != 0f && Body.Awake && float.IsFinite(scale))
        {
            var weight = gravity * (scale * Body.Mass);
            if (FiniteValues.IsFinite(weight)) force += weight;
        }
        if (force != Vector2.Zero && FiniteValues.IsFinite(force)) Body.ApplyForce(PlaneMath.ToPhysics(force));
    }

    public void ApplyImpulse(Vector2 impulse)
    {
        if (_massDirty) SpreadMass();
        Body.ApplyLinearImpulse(PlaneMath.ToPhysics(impulse));
    }

    public void SetVelocity(Vector2 velocity)
    {
        Body.LinearVelocity = PlaneMath.ToPhysics(velocity);
        if (velocity != Vector2.Zero) Body.Awake = true;
    }

    public void SetAngularVelocity(float radians)
    {
        Body.AngularVelocity = radians;
        if (radians != 0f) Body.Awake = true;
    }

    /// <summary>
    /// After a step: a body whose pose or velocity is no longer a finite number goes back to its
    /// last written pose, at rest, with one warning, so one body cannot poison the world.
    /// </summary>
    public void RepairIfOutOfRange(Diagnostics.Log log)
    {
        if (PlaneMath.IsFinite(Body.Position) && float.IsFinite(Body.Rotation)
            && PlaneMath.IsFinite(Body.LinearVelocity) && float.IsFinite(Body.AngularVelocity)) return;
        Body.SetTransform(_writtenBodyPosition, _syncedAngle);
        Body.LinearVelocity = PhysicsVector.Zero;
        Body.AngularVelocity = 0f;
        if (_warnedRange) return;
        _warnedRange = true;
        log.Warning($"RigidBody2D name={Object.Name}: its motion ran out of range; it was put back at rest", Object);
    }

    /// <summary>Writes the simulated position (x, y; z untouched) and the turn about z to the transform.</summary>
    public void WriteBack()
    {
        if (Body.BodyType == BodyType.Static || Object.IsDestroyed) return;
        var p = Body.Position;
        float angle = Body.Rotation;
        if (p == _writtenBodyPosition && angle == _syncedAngle) return;
        _transform.Position = new Vector3(p.X, p.Y, _syncedPosition.Z);
        if (angle != _syncedAngle) _transform.Rotation = PlaneMath.TurnAboutZ(_baseRotation, angle - _baseAngle);
        // Read back: a parent's frame may round the values, and the next frame compares with these.
        _syncedPosition = _transform.Position;
        _syncedRotation = _transform.Rotation;
        _syncedAngle = angle;
        _writtenBodyPosition = p;
    }

    private void FollowTransform()
    {
        var position = _transform.Position;
        var rotation = _transform.Rotation;
        if (position == _syncedPosition && rotation == _syncedRotation) return;
        bool turned = rotation != _syncedRotation;
        float angle = turned && FiniteValues.IsFinite(rotation) ? PlaneMath.AngleAboutZ(rotation) : Body.Rotation;
        var to = new Vector2(position.X, position.Y);
        if (!FiniteValues.IsFinite(to) || !float.IsFinite(position.Z) || !float.IsFinite(angle))
        {
            if (!_warnedTransform)
            {
                _warnedTransform = true;
                Object.World.Log.Warning($"RigidBody2D name={Object.Name}: a position or rotation that is not a finite number was ignored", Object);
            }
            return;
        }
        Body.SetTransform(PlaneMath.ToPhysics(to), angle);
        if (IsDynamic) Body.Awake = true;
        // The library leaves a static body's shapes where they were in its broad phase; taking the
        // body out and in again files them at the new place, so contacts and areas follow it.
        else if (Body.BodyType == BodyType.Static && Body.FixtureList.Count > 0)
        {
            Body.Enabled = false;
            Body.Enabled = true;
        }
        _syncedPosition = position;
        _syncedRotation = rotation;
        _syncedAngle = angle;
        if (turned)
        {
            _baseRotation = rotation;
            _baseAngle = angle;
        }
        _writtenBodyPosition = Body.Position;
    }

    private void Build(Shape2D shape, Vector4 geometry)
    {
        Fixture fixture;
        if (shape.Fixture is { } old)
        {
            Body.Remove(old);
            fixture = Body.CreateFixture(shape.CreateShape(geometry, 0f));
        }
        else if (shape.TakeKeptFixture() is { } kept && NewFixture is not null && shape.Reshape(kept.Shape, geometry))
        {
            // The library's own making of a fixture: a new one with the shape, then added.
            NewFixture.Restore(kept);
            Body.Add(kept);
            fixture = kept;
        }
        else
        {
            fixture = Body.CreateFixture(shape.CreateShape(geometry, 0f));
        }
        fixture.Tag = shape;
        fixture.IsSensor = shape.IsArea;
        SetSurface(fixture, shape);
        shape.Fixture = fixture;
        shape.BuiltGeometry = geometry;
        shape.BuiltAsArea = shape.IsArea;
        _massDirty = true;
    }

    private static void SetSurface(Fixture fixture, Shape2D shape)
    {
        float friction = NonNegative(shape.Friction), bounce = NonNegative(shape.Bounciness);
        if (fixture.Friction != friction) fixture.Friction = friction;
        if (fixture.Restitution != bounce) fixture.Restitution = bounce;
    }

    // The rigid body's mass over its solid shapes by their areas (areas weigh nothing), so the
    // turning inertia follows the shapes; a body without solid shapes is a point of that mass.
    private void SpreadMass()
    {
        _massDirty = false;
        if (Owner is null) return;
        _builtMass = Owner.Mass;
        if (!IsDynamic) return;
        float mass = float.IsFinite(Owner.Mass) ? Math.Clamp(Owner.Mass, MinimumMass, 1e12f) : MinimumMass;
        float solidArea = 0f;
        foreach (var s in _shapes)
            if (!s.BuiltAsArea) solidArea += s.AreaOf(s.BuiltGeometry);
        foreach (var s in _shapes)
        {
            if (s.Fixture is null) continue;
            float density = s.BuiltAsArea || solidArea <= 0f ? 0f : mass / solidArea;
            if (s.Fixture.Shape.Density != density) s.Fixture.Shape.Density = density;
        }
        Body.ResetMassData();
        if (solidArea <= 0f || !float.IsFinite(Body.Mass) || Body.Mass <= 0f) Body.Mass = mass;
    }

    private Vector2 Scale()
    {
        var s = _transform.WorldScale;
        return new Vector2(s.X, s.Y);
    }

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    private static BodyType TypeOf(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
