// Conversions between the engine's values and the physics library's on the world's x/y plane:
// vectors, and the angle about z that a 2D body carries for a full 3D rotation.
using System.Numerics;
using PhysicsVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Corvane.Engine.Physics2D;

internal static class PlaneMath
{
    public static PhysicsVector ToPhysics(Vector2 v) => new(v.X, v.Y);

    public static Vector2 FromPhysics(PhysicsVector v) => new(v.X, v.Y);

    public static bool IsFinite(PhysicsVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// The turn about world z in radians: the direction of the rotated x axis seen in the plane, or
    /// of the rotated y axis when x points along z (an object stood on its side).
    /// </summary>
    public static float AngleAboutZ(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        if (right.X * right.X + right.Y * right.Y > 1e-8f) return MathF.Atan2(right.Y, right.X);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return MathF.Atan2(-up.X, up.Y);
    }

    /// <summary>The rotation turned further about world z by radians; its other parts stay as they are.</summary>
    public static Quaternion TurnAboutZ(Quaternion rotation, float radians) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians) * rotation);
}
