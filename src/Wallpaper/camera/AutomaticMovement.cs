// Lets the view drift by itself, optionally bouncing between the edges of 0..1. A bounce flips
// the stored speed, so the direction persists (also across resets). Without bouncing the drift
// runs past the edges and the controller's clamp (or a Loop, which acts before it) decides.
// Reads: the automatic-movement speed ratio, the frame time.
using System.Numerics;

namespace Corvane.Vesk.Camera;

public class AutomaticMovement : CameraControllerBehaviourBase
{
    /// <summary>Drift in scrolling units per second, per axis.</summary>
    public Vector2 speed;
    public bool changeDirection;

    public bool ChangeDirection
    {
        get => changeDirection;
        set => changeDirection = value;
    }

    public override void OnUpdate()
    {
        var s = CameraController.Scrolling;
        var p = new Vector2(s.X, s.Y) + World.Clock.FrameTime * speed * CameraController.AutomaticMovementSpeedRatio;
        if (changeDirection)
        {
            p.X = Bounce(p.X, ref speed.X);
            p.Y = Bounce(p.Y, ref speed.Y);
        }
        CameraController.Scrolling = new Vector3(p.X, p.Y, 0f);
    }

    private static float Bounce(float p, ref float speed)
    {
        if (p < 1f && p > 0f) return p;
        speed = -speed;
        return p >= 1f ? 1f : 0f;
    }
}
