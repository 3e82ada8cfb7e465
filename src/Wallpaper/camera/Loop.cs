// Makes the scrolling value wrap round at the edges instead of stopping there, in the
// controller's late walk, before its clamp. One wrap per frame: a value more than a whole range
// out is brought one range nearer and the clamp does the rest.
namespace Corvane.Vesk.Camera;

public class Loop : CameraControllerBehaviourBase
{
    public bool loopX = true;
    public bool loopY = true;

    public override void OnLateUpdate()
    {
        var s = CameraController.Scrolling;
        if (loopX) s.X = loopValue(s.X);
        if (loopY) s.Y = loopValue(s.Y);
        CameraController.Scrolling = s;
    }

    /// <summary>Above 1 gives value - 1, below 0 gives value + 1; 0 and 1 themselves stay.</summary>
    protected float loopValue(float value)
    {
        if (value > 1f) return value - 1f;
        if (value < 0f) return value + 1f;
        return value;
    }
}
