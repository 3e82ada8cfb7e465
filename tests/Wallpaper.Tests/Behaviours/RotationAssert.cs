// Compares orientations with a tolerance; q and -q are the same orientation.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Wallpaper.Tests.Behaviours;

/// <summary>
/// Gives the motion tests two checks on quaternions: closeness within a tolerance, and finite
/// components.
/// </summary>
internal static class RotationAssert
{
    /// <summary>
    /// The dot product is the cosine of half the angle between them, so 1e-5 admits about 0.5
    /// degrees. NaN fails the comparison.
    /// </summary>
    public static void Same(Quaternion expected, Quaternion actual, float tolerance = 1e-5f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) <= tolerance,
            $"expected {Rotations.ToEuler(expected)}, got {Rotations.ToEuler(actual)}");

    public static void Finite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");
}
