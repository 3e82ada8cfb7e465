// The camera runs every frame for as long as the wallpaper shows; a steady camera frame (behaviours
// walked, value clamped, camera placed) must make no garbage. Allocation counts are exact per
// thread, so this checks behaviour, not timing.
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class CameraFrameAllocationTests
{
    [Fact]
    public void A_steady_camera_frame_allocates_nothing()
    {
        var rig = new CameraRig();
        rig.World.Input.HasGyroscope = true;
        rig.World.Input.Gyroscope.Gravity = new Vector3(0.3f, -0.2f, -0.9f);
        rig.AddOrtographicScroller(new Vector3(-20f, -20f, -10f), new Vector3(20f, 20f, -10f));
        var parameters = rig.Add<OrthographicCameraParameters>("Parameters");
        parameters.portraitStartPosition = rig.Marker("Portrait", new Vector3(0f, 0f, -10f));
        parameters.landscapeStartPosition = rig.Marker("Landscape", new Vector3(0f, 0f, -10f));
        var scrolling = rig.Add<Scrolling>("Scrolling");
        rig.Add<OffsetMomentum>("OffsetMomentum");
        rig.Add<Gyro>("Gyro");
        rig.Add<AutomaticMovement>("Drift").speed = new Vector2(0.05f, 0.02f);
        rig.Add<Limits>("Limits").limitX = true;
        rig.Add<Loop>("Loop");
        rig.Step(1f / 30f, frames: 10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            scrolling.dPosition = new Vector2(-40f, 10f);
            rig.World.Host.Offset = new Vector2((i % 5) * 0.25f, 0.5f);
            rig.Step(1f / 30f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(7, CameraController.Behaviours.Count);
        Assert.NotEqual(0f, rig.Camera.Transform.Position.X);
        Assert.Empty(rig.Warnings);
        Assert.Empty(rig.Errors);
        Assert.Equal(0, allocated);
    }
}
