// Where a particle system's particles appear and which way they leave, in the emitter's own
// space (unscaled: the emitter's scale changes neither the shape nor the particles).
//   Cone   - from a disc of Radius in the emitter's x/y plane, along its +z; particles from the rim
//            leave Angle degrees off the axis, those nearer the centre proportionally less.
//   Box    - anywhere inside a box of Size centred on the emitter, along its +z.
//   Circle - anywhere inside a disc of Radius in the emitter's x/y plane, outward from its centre
//            (the 2D shape: x/y is the 2D plane).
// Reads: the system's random generator.
using System.Numerics;

namespace Corvane.Engine.Particles;

public enum EmitterShapeKind
{
    Cone,
    Box,
    Circle,
}

public struct EmitterShape
{
    /// <summary>Wider cones are cut at this half-angle: at 90 degrees the cone would open into a plane.</summary>
    public const float MaxConeAngle = 89f;

    public EmitterShapeKind Kind = EmitterShapeKind.Cone;

    /// <summary>The cone's half-angle in degrees (0 emits straight along +z).</summary>
    public float Angle = 25f;

    /// <summary>The radius of the cone's base or of the circle, in world units.</summary>
    public float Radius = 1f;

    /// <summary>The box's full width, height and depth, in world units.</summary>
    public Vector3 Size = Vector3.One;

    public EmitterShape()
    {
    }

    /// <summary>A start point and a unit direction for one particle, in the emitter's space.</summary>
    public readonly void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        switch (Kind)
        {
            case EmitterShapeKind.Box:
            {
                var size = Extent(Size);
                position = new Vector3(random.Range(-0.5f, 0.5f) * size.X, random.Range(-0.5f, 0.5f) * size.Y, random.Range(-0.5f, 0.5f) * size.Z);
                direction = Vector3.UnitZ;
                return;
            }
            case EmitterShapeKind.Circle:
            {
                var u = random.PointInCircle();
                position = new Vector3(u * Extent(Radius), 0f);
                float length = u.Length();
                if (length > 1e-6f) direction = new Vector3(u / length, 0f);
                else
                {
                    // The very centre has no outward side: any direction in the plane will do.
                    float a = random.Value() * 2f * MathF.PI;
                    direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                }
                return;
            }
            default:
            {
                var u = random.PointInCircle();
                position = new Vector3(u * Extent(Radius), 0f);
                float angle = Math.Clamp(ParticleNumbers.Sane(Angle), 0f, MaxConeAngle);
                float spread = MathF.Tan(angle * (MathF.PI / 180f));
                direction = Vector3.Normalize(new Vector3(u * spread, 1f));
                return;
            }
        }
    }

    private static float Extent(float v) => MathF.Abs(ParticleNumbers.Sane(v));

    private static Vector3 Extent(Vector3 v) => Vector3.Abs(ParticleNumbers.Sane(v));
}
