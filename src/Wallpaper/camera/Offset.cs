// Makes the scrolling value follow the launcher's page offset, smoothed. A new registration snaps
// to the offset, so switching to this behaviour does not glide in from an old position.
// Reads: the host bridge's wallpaper offset, the frame time.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Camera;

public class Offset : CameraControllerBehaviourBase
{
    public bool changeX = true;
    public bool changeY;

    /// <summary>Smoothing rate, per second.</summary>
    public float offsetLerp = 10f;

    /// <summary>The smoothed wallpaper offset.</summary>
    [NotEditable]
    public Vector2 currentOffset;

    public override void OnRegister() => currentOffset = World.Host.Offset;

    public override void OnUpdate()
    {
        currentOffset = Interpolate.Lerp(currentOffset, World.Host.Offset, offsetLerp * World.Clock.FrameTime);
        var s = CameraController.Scrolling;
        CameraController.Scrolling = new Vector3(changeX ? currentOffset.X : s.X, changeY ? currentOffset.Y : s.Y, s.Z);
    }
}
