// Takes a perspective camera all the way round a pivot, once per 0..1 of scrolling on each axis,
// looking at a target that may differ from the pivot.
// Reads: the pivot's and the target's transforms, the main camera, the controller's home position
// (for the radius). Without a pivot or a camera it leaves the camera where it is; without a target
// it looks at the pivot.
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Vesk.Camera;

public class TurnAroundPoint3DScroller : ScrollerBase
{
    public Transform? lookAt;
    public Transform? turnAround;

    /// <summary>Orbit radius, taken from the home pose before the first frame.</summary>
    [NotEditable] public float R;

    public override bool IsOrthographic() => false;

    protected override void OnFirstFrame()
    {
        if (Warnings.Check(turnAround, nameof(turnAround)))
            R = OrbitRadius(turnAround.Position, R);
    }

    public override void Scroll(Vector3 scrolling)
    {
        if (!Warnings.Check(turnAround, nameof(turnAround)) || !Warnings.CheckMainCamera(out var camera)) return;
        float phi = scrolling.Y * 6.2831855f - 1.5707964f;
        float theta = scrolling.X * 6.2831855f;
        var pivot = turnAround.Position;
        var t = camera.Transform;
        FiniteGuard.SetPosition(t, pivot + OrbitOffset.At(R, phi, theta));
        FiniteGuard.LookAt(t, Warnings.Check(lookAt, nameof(lookAt)) ? lookAt.Position : pivot);
    }
}
