// Scrolls by touch drags on the wallpaper and keeps gliding after the finger lifts. Drags are
// gathered as momentum (the finger's displacement, negated) whenever the touch messages arrive,
// registered or not; the per-frame step lets it decay and spends it on the scrolling value,
// scaled by the user's sensitivity and the screen's density so a drag covers the same distance
// in inches on every screen.
// Reads: motion events, the scrolling sensitivity, the screen density, the frame time.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using MotionEvent = Corvane.Vesk.MotionEvents.MotionEvent;

namespace Corvane.Vesk.Camera;

public class Scrolling : CameraControllerBehaviourBase
{
    /// <summary>Decay rate of the drag momentum, per second.</summary>
    public float momentumLerp = 5f;
    public float momentumPower = 1f;
    public bool changeX = true;
    public bool changeY;

    /// <summary>Screen position of the previous down or move event.</summary>
    [NotEditable]
    public Vector2 lastPosition;

    /// <summary>Drag momentum in screen pixels, negated: a drag to the right lowers x.</summary>
    [NotEditable]
    public Vector2 dPosition;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        MotionEvents.OnMotionEvent += onMotionEvent;
    }

    // The list is class-level and outlives the scene; a destroyed component must not stay on it.
    // Removing a callback that was never added (no first frame yet) finds nothing and does nothing.
    protected override void OnDestroying() => MotionEvents.OnMotionEvent -= onMotionEvent;

    protected void onMotionEvent(MotionEvent motionEvent)
    {
        if (motionEvent.PointerCount < 1) return;
        if (motionEvent.Action == MotionEvent.ACTION_DOWN)
        {
            lastPosition = new Vector2(motionEvent.X, motionEvent.Y);
        }
        else if (motionEvent.Action == MotionEvent.ACTION_MOVE)
        {
            var p = new Vector2(motionEvent.X, motionEvent.Y);
            // Two finite positions far apart (-3e38 and 3e38) differ by more than a float holds;
            // such a drag is dropped rather than turning the momentum into NaN for good.
            dPosition = FiniteGuard.KeepFinite(dPosition, dPosition - (p - lastPosition));
            lastPosition = p;
        }
    }

    public override void OnUpdate()
    {
        float dt = World.Clock.FrameTime;
        dPosition = Interpolate.Lerp(dPosition, Vector2.Zero, momentumLerp * dt);
        // A screen that reports no density counts as the standard density.
        var step = dPosition * CameraController.ScrollingSensitivity * 50f * dt * momentumPower * 0.01f / World.Screen.EffectiveDpi;
        CameraController.Scrolling += new Vector3(changeX ? step.X : 0f, changeY ? step.Y : 0f, 0f);
    }
}
