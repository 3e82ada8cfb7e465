// The one rule for numbers that reach particles from scene files and settings: NaN and infinities
// count as 0, and magnitudes are cut to a billion, so a mistyped 3e38 can never overflow a
// particle into infinity (a billion units a second is already far beyond any scene).
using System.Numerics;

namespace Corvane.Engine.Particles;

internal static class ParticleNumbers
{
    public const float MaxMagnitude = 1e9f;

    public static float Sane(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxMagnitude, MaxMagnitude) : 0f;

    public static Vector3 Sane(Vector3 v) => new(Sane(v.X), Sane(v.Y), Sane(v.Z));
}
