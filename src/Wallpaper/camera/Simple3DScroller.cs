// Shifts and turns a perspective camera away from its home pose by amounts interpolated between set
// minima (at scrolling 0) and maxima (at scrolling 1).
// Reads: the main camera and the controller's home pose. Without a camera it does nothing.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Camera;

public class Simple3DScroller : ScrollerBase
{
    public bool move = true;
    public Vector2 minPosition;
    public Vector2 maxPosition;
    public bool rotate = true;

    /// <summary>Turn at scrolling 0 in degrees: x for the yaw, y for the pitch.</summary>
    public Vector2 minRotation;

    /// <summary>Turn at scrolling 1 in degrees: x for the yaw, y for the pitch.</summary>
    public Vector2 maxRotation;

    public override bool IsOrthographic() => false;

    public override void Scroll(Vector3 scrolling)
    {
        if (!rotate && !move) return;
        if (!Warnings.CheckMainCamera(out var camera)) return;
        var t = camera.Transform;
        if (rotate)
        {
            // A home rotation that was never taken reads as no turn rather than NaN.
            var e = CameraController.HasCameraStartRotation ? Rotations.ToEuler(CameraController.CameraStartRotation) : Vector3.Zero;
            FiniteGuard.SetEulerAngles(t, new Vector3(
                e.X - Interpolate.Lerp(minRotation.Y, maxRotation.Y, scrolling.Y),
                e.Y + Interpolate.Lerp(minRotation.X, maxRotation.X, scrolling.X),
                e.Z));
        }
        if (move)
        {
            FiniteGuard.SetPosition(t, CameraController.CameraStartPosition + new Vector3(
                Interpolate.Lerp(minPosition.X, maxPosition.X, scrolling.X),
                Interpolate.Lerp(minPosition.Y, maxPosition.Y, scrolling.Y),
                0f));
        }
    }
}
