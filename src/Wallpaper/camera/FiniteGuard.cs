// The one guard of the camera code against values that are not finite. Touches, scene values and
// distances are finite one by one, yet a difference, a product or a squared length of them may
// overflow to infinity and then turn into NaN, which no clamp removes and which would then stay
// in the camera for good. So every write of the scrolling value, of a drag momentum and of a pose
// goes through here: a result that is not finite is dropped and the last finite value stays.
// Reads nothing.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Camera;

internal static class FiniteGuard
{
    /// <summary>The next value when it is finite, otherwise the last one.</summary>
    public static Vector2 KeepFinite(Vector2 last, Vector2 next) => FiniteValues.IsFinite(next) ? next : last;

    /// <summary>The next value when it is finite, otherwise the last one.</summary>
    public static Vector3 KeepFinite(Vector3 last, Vector3 next) => FiniteValues.IsFinite(next) ? next : last;

    /// <summary>
    /// Places the transform at a world position, unless the position, or the local position that a
    /// parent's scale turns it into, is not finite: then the transform stays where it was.
    /// </summary>
    public static void SetPosition(Transform t, Vector3 position)
    {
        if (!FiniteValues.IsFinite(position)) return;
        var before = t.LocalPosition;
        t.Position = position;
        if (!FiniteValues.IsFinite(t.LocalPosition)) t.LocalPosition = before;
    }

    /// <summary>Turns the transform to a world rotation, unless that is not finite.</summary>
    public static void SetRotation(Transform t, Quaternion rotation)
    {
        if (!FiniteValues.IsFinite(rotation)) return;
        var before = t.LocalRotation;
        t.Rotation = rotation;
        if (!FiniteValues.IsFinite(t.LocalRotation)) t.LocalRotation = before;
    }

    /// <summary>Turns the transform to Euler angles in degrees, unless they (or their rotation) are not finite.</summary>
    public static void SetEulerAngles(Transform t, Vector3 degrees)
    {
        if (FiniteValues.IsFinite(degrees)) SetRotation(t, Rotations.FromEuler(degrees));
    }

    /// <summary>
    /// Turns the transform to look at a target with world up as up. The direction is scaled to a
    /// length near 1 before it is normalised: a target 1e20 away is a finite direction whose squared
    /// length is not. A target at the transform's own position keeps the rotation.
    /// </summary>
    public static void LookAt(Transform t, Vector3 target)
    {
        var forward = target - t.Position;
        float largest = MaxAbs(forward);
        if (!float.IsFinite(largest) || largest < 1e-6f) return;
        SetRotation(t, Rotations.LookRotation(forward / largest, Vector3.UnitY));
    }

    /// <summary>
    /// The distance between two points without overflow on the way (the components are scaled
    /// down before they are squared); a distance beyond the single-precision range is infinity.
    /// </summary>
    public static float Distance(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float largest = MaxAbs(d);
        if (largest == 0f || !float.IsFinite(largest)) return largest;
        return largest * (d / largest).Length();
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
