// One step of composing world poses down the hierarchy: a parent's world position, rotation and
// scale applied to a child's local values. Each value is finite on its own, yet a sum, a product
// or a turn of them may pass the single-precision range (a parent at 3e38 with a child at 3e38).
// Such a step is done again in double precision and held at the largest finite value, so no
// world pose is ever infinite or NaN because of the composition itself; the caller learns that
// the value was held and reports it. Non-finite inputs stay as they come. Reads nothing.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine;

internal static class PoseComposition
{
    /// <summary>position + rotation applied to (point * scale); held is true when the result had to be held in range.</summary>
    public static Vector3 Place(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 point, out bool held)
    {
        var placed = position + Vector3.Transform(point * scale, rotation);
        held = false;
        return FiniteValues.IsFinite(placed) ? placed : PlaceWide(position, rotation, scale, point, out held);
    }

    /// <summary>The product of two scales, held in range.</summary>
    public static Vector3 Scale(Vector3 parent, Vector3 local, out bool held)
    {
        var product = parent * local;
        held = false;
        if (FiniteValues.IsFinite(product)) return product;
        return new Vector3(
            Hold((double)parent.X * local.X, ref held),
            Hold((double)parent.Y * local.Y, ref held),
            Hold((double)parent.Z * local.Z, ref held));
    }

    /// <summary>parent · local, normalised; quaternions too long to multiply in single precision are multiplied in double.</summary>
    public static Quaternion Rotate(Quaternion parent, Quaternion local)
    {
        var product = Quaternion.Normalize(parent * local);
        return FiniteValues.IsFinite(product) ? product : RotateWide(parent, local);
    }

    private static Vector3 PlaceWide(Vector3 position, Quaternion q, Vector3 scale, Vector3 point, out bool held)
    {
        double x = (double)point.X * scale.X, y = (double)point.Y * scale.Y, z = (double)point.Z * scale.Z;
        // v' = v + 2w(u × v) + 2u × (u × v), with u the vector part of the rotation.
        double ux = q.X, uy = q.Y, uz = q.Z, w = q.W;
        double cx = uy * z - uz * y, cy = uz * x - ux * z, cz = ux * y - uy * x;
        double ccx = uy * cz - uz * cy, ccy = uz * cx - ux * cz, ccz = ux * cy - uy * cx;
        held = false;
        return new Vector3(
            Hold(position.X + x + 2 * (w * cx + ccx), ref held),
            Hold(position.Y + y + 2 * (w * cy + ccy), ref held),
            Hold(position.Z + z + 2 * (w * cz + ccz), ref held));
    }

    private static Quaternion RotateWide(Quaternion a, Quaternion b)
    {
        double x = (double)a.W * b.X + (double)a.X * b.W + (double)a.Y * b.Z - (double)a.Z * b.Y;
        double y = (double)a.W * b.Y - (double)a.X * b.Z + (double)a.Y * b.W + (double)a.Z * b.X;
        double z = (double)a.W * b.Z + (double)a.X * b.Y - (double)a.Y * b.X + (double)a.Z * b.W;
        double w = (double)a.W * b.W - (double)a.X * b.X - (double)a.Y * b.Y - (double)a.Z * b.Z;
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(length > 0) || double.IsInfinity(length)) return Quaternion.Normalize(a * b);
        return new Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }

    /// <summary>The value as a float, held at ±float.MaxValue beyond the range; NaN stays NaN.</summary>
    private static float Hold(double value, ref bool held)
    {
        if (value > float.MaxValue)
        {
            held = true;
            return float.MaxValue;
        }
        if (value < -float.MaxValue)
        {
            held = true;
            return -float.MaxValue;
        }
        return (float)value;
    }
}
