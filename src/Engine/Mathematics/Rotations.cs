// Euler angles and look rotations in the engine's convention.
//
// World axes: +X right, +Y up, +Z forward (left-handed). Euler angles are degrees (x pitch, y yaw,
// z roll); the rotation for (x, y, z) applies roll about Z first, then pitch about X, then yaw
// about Y, all about fixed world axes: q = Qy * Qx * Qz. Reading angles back decomposes in that
// order and reports each angle in [0, 360).
using System.Numerics;

namespace Corvane.Engine.Mathematics;

public static class Rotations
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries (column vectors, v' = R v) that the decomposition needs.
        float r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float r02 = 2f * (q.X * q.Z + q.Y * q.W);
        float r10 = 2f * (q.X * q.Y + q.Z * q.W);
        float r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float r12 = 2f * (q.Y * q.Z - q.X * q.W);
        float r20 = 2f * (q.X * q.Z - q.Y * q.W);
        float r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);

        // Pitch from both its sine and cosine: an arcsine alone loses most of its precision near
        // straight up or down, and would put a nearly vertical rotation off by a fraction of a degree.
        float sinX = -r12;
        float cosX = MathF.Sqrt(r10 * r10 + r11 * r11);
        float x = MathF.Atan2(sinX, cosX);
        float y, z;
        // Below this cosine, yaw and roll read separately are mostly rounding noise, and folding
        // them into yaw loses less than that noise.
        if (cosX > 3e-4f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis; put it all in yaw.
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        return new Vector3(NormalizeAngle(x * RadToDeg), NormalizeAngle(y * RadToDeg), NormalizeAngle(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360); values a hair below 360 read as 0.</summary>
    public static float NormalizeAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>
    /// Rotation that takes +Z onto forward and +Y as close to up as possible. A zero forward gives
    /// identity; an up parallel to forward falls back to the shortest turn of +Z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f) return FromToRotation(Vector3.UnitZ, f);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>Quaternion of the rotation whose matrix has the given columns.</summary>
    public static Quaternion FromBasis(Vector3 xAxis, Vector3 yAxis, Vector3 zAxis)
    {
        float m00 = xAxis.X, m10 = xAxis.Y, m20 = xAxis.Z;
        float m01 = yAxis.X, m11 = yAxis.Y, m21 = yAxis.Z;
        float m02 = zAxis.X, m12 = zAxis.Y, m22 = zAxis.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
