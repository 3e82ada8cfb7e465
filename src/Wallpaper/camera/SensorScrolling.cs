// What the two tilt behaviours share: a target scrolling value taken from a gravity direction and
// eased towards every frame. An axis whose flag is off keeps its last target (0.5 at first), so
// the view eases back there. z of the target is never changed.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Camera;

public abstract class SensorScrolling : CameraControllerBehaviourBase
{
    [NotEditable]
    public Vector3 desiredScrolling = new(0.5f, 0.5f, 0.5f);

    /// <summary>Easing rate towards the target, per second.</summary>
    public float scrollingLerp;
    public bool scrollX = true;
    public bool scrollY = true;

    protected SensorScrolling(float scrollingLerp) => this.scrollingLerp = scrollingLerp;

    /// <summary>The vector divided by its length; a vector of length 0.00001 or less gives zero.</summary>
    protected static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    protected void EaseTowardsTarget() =>
        CameraController.Scrolling = Interpolate.Lerp(CameraController.Scrolling, desiredScrolling, scrollingLerp * World.Clock.FrameTime);
}
