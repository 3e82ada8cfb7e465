// The one shared random generator of the process (xoshiro128**): uniform floats, integer ranges,
// points on and in the unit sphere, and reseeding. Main thread only, like everything that uses it.
using System.Numerics;

namespace Corvane.Engine.Mathematics;

public static class SharedRandom
{
    private static uint _s0, _s1, _s2, _s3;

    // Seeded once from the system's entropy: two processes started in the same clock tick still differ.
    static SharedRandom() => Reseed(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));

    public static void Reseed(int seed)
    {
        // SplitMix32 spreads one seed over the four state words.
        uint x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>Uniform float between min and max (inclusive).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A point on the sphere of radius 1 about the origin, every direction as likely.</summary>
    public static Vector3 PointOnSphere()
    {
        // Uniform on the sphere: z uniform in [-1, 1], angle uniform.
        float z = Range(-1f, 1f);
        float a = Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A point inside the ball of radius 1, evenly over its volume.</summary>
    public static Vector3 PointInSphere() => PointOnSphere() * MathF.Cbrt(Value());

    /// <summary>A point inside the disc of radius 1, evenly over its area.</summary>
    public static Vector2 PointInCircle()
    {
        float a = Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(Value());
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
