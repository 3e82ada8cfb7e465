// Turns each change of the launcher's page offset into momentum that pushes the scrolling value
// and dies away. The offset seen last is kept across registrations on purpose: the first frame
// after a registration treats the whole difference to the current offset as one swipe.
// Reads: the host bridge's wallpaper offset, the scrolling sensitivity, the frame time.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Camera;

public class OffsetMomentum : CameraControllerBehaviourBase
{
    /// <summary>Decay rate of the momentum, per second.</summary>
    public float offsetMomentumLerp = 10f;
    public float offsetMomentumPower = 1f;
    public bool changeX = true;
    public bool changeY = true;

    [NotEditable]
    public Vector2 offsetMomentum;

    [NotEditable]
    public Vector2 previousOffset = new(0.5f, 0.5f);

    public override void OnUpdate()
    {
        float dt = World.Clock.FrameTime;
        var o = World.Host.Offset;
        offsetMomentum += (o - previousOffset) * CameraController.ScrollingSensitivity;
        previousOffset = o;
        offsetMomentum = Interpolate.Lerp(offsetMomentum, Vector2.Zero, dt * offsetMomentumLerp);
        var step = offsetMomentum * dt * offsetMomentumPower;
        CameraController.Scrolling += new Vector3(changeX ? step.X : 0f, changeY ? step.Y : 0f, 0f);
    }
}
