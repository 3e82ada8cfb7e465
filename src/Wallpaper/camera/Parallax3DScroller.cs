// Swings a perspective camera over a limited range of angles on a sphere round a target, looking at
// the target: scrolling x turns it round the vertical axis, scrolling y over and under.
// Reads: the target's transform, the main camera, the controller's home position (for the radius).
// Without a target or a camera it leaves the camera where it is.
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Vesk.Camera;

public class Parallax3DScroller : ScrollerBase
{
    public Transform? lookAt;

    /// <summary>Horizontal swing in degrees: the angle at scrolling x = 0 and at x = 1.</summary>
    public Vector2 rotateX;

    /// <summary>Vertical swing in degrees: the angle at scrolling y = 0 and at y = 1.</summary>
    public Vector2 rotateY;

    /// <summary>Orbit radius, taken from the home pose before the first frame.</summary>
    [NotEditable] public float R;

    public override bool IsOrthographic() => false;

    protected override void OnFirstFrame()
    {
        if (Warnings.Check(lookAt, nameof(lookAt)))
            R = OrbitRadius(lookAt.Position, R);
    }

    public override void Scroll(Vector3 scrolling)
    {
        if (!Warnings.Check(lookAt, nameof(lookAt)) || !Warnings.CheckMainCamera(out var camera)) return;
        float angleY = rotateY.X + scrolling.Y * (rotateY.Y - rotateY.X);
        float angleX = rotateX.X + scrolling.X * (rotateX.Y - rotateX.X);
        float phi = angleY * 0.017453292f - 1.5707964f;
        float theta = -angleX * 0.017453292f;
        var target = lookAt.Position;
        var t = camera.Transform;
        FiniteGuard.SetPosition(t, target + OrbitOffset.At(R, phi, theta));
        FiniteGuard.LookAt(t, target);
    }
}
