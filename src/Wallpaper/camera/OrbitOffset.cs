// Where an orbiting camera sits relative to the point it circles, for a radius and two angles.
using System.Numerics;

namespace Corvane.Vesk.Camera;

internal static class OrbitOffset
{
    /// <summary>
    /// (−R·sin φ·sin θ, −R·cos φ, R·sin φ·cos θ): φ = −π/2, θ = 0 puts the camera R in front of the
    /// centre along −z; φ turns it over the top and bottom, θ round the vertical axis.
    /// </summary>
    public static Vector3 At(float radius, float phi, float theta)
    {
        float sinPhi = MathF.Sin(phi);
        return new Vector3(-radius * sinPhi * MathF.Sin(theta), -radius * MathF.Cos(phi), radius * sinPhi * MathF.Cos(theta));
    }
}
