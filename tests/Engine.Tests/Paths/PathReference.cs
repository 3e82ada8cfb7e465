// The curve a path should follow, worked out here from first principles in double precision and
// in other forms than the engine's (the Catmull-Rom basis matrix, squad on explicit quaternion
// arithmetic), so a test compares the engine against the formulas and not against itself.
using System.Numerics;

namespace Engine.Tests.Paths;

internal static class PathReference
{
    /// <summary>The outer neighbours of a path's points (the closing repeat included when closed).</summary>
    public static (Vector3 Before, Vector3 After) Neighbours(Vector3[] points, bool closed)
    {
        if (!closed) return (points[0], points[^1]);
        var first = points[0];
        var lastReal = points[^2];
        var before = first + Unit(lastReal - first) * Vector3.Distance(points[1], first);
        var after = first + Unit(points[1] - first) * Vector3.Distance(points[^1], lastReal);
        return (before, after);
    }

    /// <summary>Uniform Catmull-Rom in segment i at u, by the basis matrix.</summary>
    public static Vector3 Position(Vector3[] points, bool closed, int i, double u)
    {
        var (p0, p1, p2, p3) = Controls(points, closed, i);
        double u2 = u * u, u3 = u2 * u;
        return Sum(0.5, (p1, 2.0), (p0, -u + 2 * u2 - u3), (p1, -5 * u2 + 3 * u3), (p2, u + 4 * u2 - 3 * u3), (p3, -u2 + u3));
    }

    /// <summary>dP/du of the same curve.</summary>
    public static Vector3 Velocity(Vector3[] points, bool closed, int i, double u)
    {
        var (p0, p1, p2, p3) = Controls(points, closed, i);
        double u2 = u * u;
        return Sum(0.5, (p0, -1 + 4 * u - 3 * u2), (p1, -10 * u + 9 * u2), (p2, 1 + 8 * u - 9 * u2), (p3, -2 * u + 3 * u2));
    }

    private static (Vector3, Vector3, Vector3, Vector3) Controls(Vector3[] points, bool closed, int i)
    {
        var (before, after) = Neighbours(points, closed);
        var p0 = i == 0 ? before : points[i - 1];
        var p3 = i + 2 == points.Length ? after : points[i + 2];
        return (p0, points[i], points[i + 1], p3);
    }

    private static Vector3 Sum(double scale, params (Vector3 P, double W)[] terms)
    {
        double x = 0, y = 0, z = 0;
        foreach (var (p, w) in terms)
        {
            x += p.X * w;
            y += p.Y * w;
            z += p.Z * w;
        }
        return new Vector3((float)(x * scale), (float)(y * scale), (float)(z * scale));
    }

    private static Vector3 Unit(Vector3 v) => v.Length() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    // ---- rotations: quaternions as (w, x, y, z) doubles ----

    public readonly record struct Q(double W, double X, double Y, double Z)
    {
        public static Q From(Quaternion q) => new(q.W, q.X, q.Y, q.Z);
        public Quaternion ToQuaternion() => new((float)X, (float)Y, (float)Z, (float)W);
        public static Q operator *(Q a, Q b) => new(
            a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z,
            a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
            a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
            a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W);
        public static Q operator *(Q a, double s) => new(a.W * s, a.X * s, a.Y * s, a.Z * s);
        public static Q operator +(Q a, Q b) => new(a.W + b.W, a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public Q Conjugate => new(W, -X, -Y, -Z);
        public double Dot(Q o) => W * o.W + X * o.X + Y * o.Y + Z * o.Z;
    }

    public static Q Log(Q q)
    {
        double s = Math.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (s < 1e-15) return new Q(0, 0, 0, 0);
        double k = Math.Atan2(s, q.W) / s;
        return new Q(0, q.X * k, q.Y * k, q.Z * k);
    }

    public static Q Exp(Q v)
    {
        double a = Math.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        if (a < 1e-15) return new Q(1, 0, 0, 0);
        double k = Math.Sin(a) / a;
        return new Q(Math.Cos(a), v.X * k, v.Y * k, v.Z * k);
    }

    /// <summary>a·(a⁻¹b)^t: the arc from a to b as given, the longer one if that is what they span.</summary>
    public static Q Slerp(Q a, Q b, double t) => a * Exp(Log(a.Conjugate * b) * t);

    /// <summary>The squad rotation between rotation i and i+1 of a list whose neighbours have been chosen.</summary>
    public static Quaternion Squad(Q before, Q a, Q b, Q after, double t)
    {
        var sa = a * Exp((Log(a.Conjugate * b) + Log(a.Conjugate * before)) * -0.25);
        var sb = b * Exp((Log(b.Conjugate * after) + Log(b.Conjugate * a)) * -0.25);
        return Slerp(Slerp(a, b, t), Slerp(sa, sb, t), 2 * t * (1 - t)).ToQuaternion();
    }

    /// <summary>Whether two quaternions are the same rotation within a tolerance (q and -q are).</summary>
    public static bool SameRotation(Quaternion a, Quaternion b, float tolerance = 1e-4f) =>
        1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) < tolerance;
}
