// The base of the 2D shapes a body collides with: the shapes on an object with a rigid body belong
// to that body; shapes on an object without one form a static body of their own (walls, ground,
// areas that only move with their transform). An area shape (IsArea) collides with nothing: it
// marks a region, such as a point effector's. Reads: its fields and its object's scale each frame.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Corvane.Engine.Physics2D;

[IndexedKind]
public abstract class Shape2D : Component
{
    /// <summary>Where the shape's centre sits in its object's own (scaled, turned) frame.</summary>
    public Vector2 Offset;

    /// <summary>An area marks a region and lets everything pass through it.</summary>
    public bool IsArea;

    public float Friction = 0.4f;

    /// <summary>0: contacts lose all speed along the normal; 1: bodies bounce back at full speed.</summary>
    public float Bounciness;

    internal BodyLink? Link;
    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;

    // The fixture of an earlier stay on a body, used again when the shape joins one once more: a
    // pooled clone keeps it, so a spawn makes no new fixture or library shape.
    [KeptOnReuse]
    private nkast.Aether.Physics2D.Dynamics.Fixture? _keptFixture;

    // The geometry the fixture was built with, so a change made by code rebuilds it.
    internal Vector4 BuiltGeometry;
    internal bool BuiltAsArea;

    protected internal override void OnCreate() => World.System<PhysicsWorld2D>();

    /// <summary>The shape's size and offset on the plane for the object's scale: (offset x, offset y, a, b).</summary>
    internal abstract Vector4 Geometry(Vector2 scale);

    internal abstract Shape CreateShape(Vector4 geometry, float density);

    /// <summary>
    /// Makes a library shape this class made earlier into exactly what CreateShape(geometry, 0)
    /// makes now, in place; false (and the shape is left to the collector) when it cannot.
    /// </summary>
    internal abstract bool Reshape(Shape built, Vector4 geometry);

    internal void KeepFixture(nkast.Aether.Physics2D.Dynamics.Fixture fixture) => _keptFixture = fixture;

    internal nkast.Aether.Physics2D.Dynamics.Fixture? TakeKeptFixture()
    {
        var fixture = _keptFixture;
        _keptFixture = null;
        return fixture;
    }

    /// <summary>The area the geometry covers, for spreading a body's mass.</summary>
    internal abstract float AreaOf(Vector4 geometry);

    /// <summary>The smallest size a shape is built with, so a zero or broken size still gives a valid shape.</summary>
    internal const float MinimumSize = 0.001f;

    /// <summary>The largest size and offset, far beyond any scene, so no number overflows in the solver.</summary>
    internal const float MaximumSize = 1e6f;

    internal static float Sanitize(float size) =>
        float.IsFinite(size) ? Math.Clamp(MathF.Abs(size), MinimumSize, MaximumSize) : MinimumSize;

    internal static float SanitizeOffset(float offset) =>
        float.IsFinite(offset) ? Math.Clamp(offset, -MaximumSize, MaximumSize) : 0f;
}
