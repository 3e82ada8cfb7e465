// Quaternion arithmetic of smooth rotation paths: logarithm and exponential of unit quaternions,
// spherical interpolation that keeps the way it is given (the caller has already chosen the
// shorter one), and spherical quadrangle interpolation (squad) with its inner control points.
// Reads nothing.
using System.Numerics;

namespace Corvane.Engine.Paths;

internal static class QuaternionCurves
{
    private const float Tiny = 1e-7f;

    /// <summary>The logarithm of a unit quaternion: half the turn angle along the turn axis, with w = 0.</summary>
    public static Quaternion Log(Quaternion q)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < Tiny) return new Quaternion(v, 0f);
        float angle = MathF.Atan2(s, q.W);
        return new Quaternion(v * (angle / s), 0f);
    }

    /// <summary>The exponential of a quaternion with w = 0: the unit quaternion it is the logarithm of.</summary>
    public static Quaternion Exp(Quaternion q)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        float angle = v.Length();
        if (angle < Tiny) return Quaternion.Normalize(new Quaternion(v, 1f));
        return new Quaternion(v * (MathF.Sin(angle) / angle), MathF.Cos(angle));
    }

    /// <summary>
    /// Spherical interpolation from a to b along the arc between them as given, without turning b
    /// round to the nearer side (squad's inner arcs must not be bent the other way).
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos > 0.9995f) return Quaternion.Normalize(a + (b - a) * t);
        // Nearly opposite quaternions are nearly the same rotation, and the arc between them has no
        // defined plane: stay on a.
        if (cos < -0.9995f) return a;
        float angle = MathF.Acos(cos);
        float sin = MathF.Sin(angle);
        float wa = MathF.Sin((1f - t) * angle) / sin;
        float wb = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(a * wa + b * wb);
    }

    /// <summary>The inner control point of squad at q, between its neighbours before and after (all on q's side).</summary>
    public static Quaternion Control(Quaternion before, Quaternion q, Quaternion after)
    {
        var inverse = Quaternion.Conjugate(q);
        var sum = Log(inverse * after) + Log(inverse * before);
        return Quaternion.Normalize(q * Exp(sum * -0.25f));
    }

    /// <summary>Squad from a to b with the inner controls sa and sb, at t in 0..1.</summary>
    public static Quaternion Squad(Quaternion a, Quaternion b, Quaternion sa, Quaternion sb, float t) =>
        Slerp(Slerp(a, b, t), Slerp(sa, sb, t), 2f * t * (1f - t));

    /// <summary>q or its negation, whichever lies on the side of reference (the same rotation either way).</summary>
    public static Quaternion OnSideOf(Quaternion reference, Quaternion q) => Quaternion.Dot(reference, q) < 0f ? Quaternion.Negate(q) : q;
}
