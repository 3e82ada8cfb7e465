// Narrows the range of the scrolling value on either axis, in the controller's late walk, before
// its clamp to 0..1. A minimum above its maximum sends values below the minimum there and all
// others to the maximum.
using System.Numerics;

namespace Corvane.Vesk.Camera;

public class Limits : CameraControllerBehaviourBase
{
    public bool limitX;
    public float xMin;
    public float xMax = 1f;
    public bool limitY;
    public float yMin;
    public float yMax = 1f;

    public override void OnLateUpdate()
    {
        var s = CameraController.Scrolling;
        if (limitX) s.X = Limit(s.X, xMin, xMax);
        if (limitY) s.Y = Limit(s.Y, yMin, yMax);
        CameraController.Scrolling = s;
    }

    private static float Limit(float value, float min, float max) => value < min ? min : (value > max ? max : value);
}
