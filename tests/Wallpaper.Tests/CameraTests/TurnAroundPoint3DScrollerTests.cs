/*
 * Checks that TurnAroundPoint3DScroller carries the camera round a pivot on a sphere and keeps it
 * facing a target. Rig places the camera and the markers, makes the scroller the controller's
 * default and runs one step before handing both over. Tests then call Scroll themselves or set the
 * static CameraController.Scrolling and step, which is why they share the "Static state"
 * collection.
 */
using System.Numerics;
using Corvane.Vesk.Camera;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class TurnAroundPoint3DScrollerTests
{
    private static readonly Vector3 Pivot = new(2f, 1f, 0f);

    // Home 4 in front of the pivot: orbit radius 4.
    private static (CameraRig rig, TurnAroundPoint3DScroller scroller) Rig(Vector3? lookAt)
    {
        var rig = new CameraRig(cameraPosition: Pivot - new Vector3(0f, 0f, 4f));
        var scroller = rig.Add<TurnAroundPoint3DScroller>("TurnAround");
        scroller.turnAround = rig.Marker("Pivot", Pivot);
        scroller.lookAt = lookAt is null ? null : rig.Marker("Target", lookAt.Value);
        rig.Controller.defaultScroller = scroller;
        // The tests rely on this step having run: the scroller's R is read straight afterwards and
        // must already be 4, the distance from home to pivot.
        rig.Step();
        return (rig, scroller);
    }

    /// <summary>
    /// A quarter of the scroll range is a quarter turn. From the middle (0.5, 0.5), which is the
    /// home side at -z, x = 0.25 leads to -x and y = 0.75 to +y. x = 0 and x = 1 meet at the far
    /// side, +z.
    /// </summary>
    public static TheoryData<float, float, Vector3> Orbit => new()
    {
        { 0.5f, 0.5f, new Vector3(0f, 0f, -4f) },
        { 0.5f, 0.25f, new Vector3(0f, -4f, 0f) },
        { 0.5f, 0.75f, new Vector3(0f, 4f, 0f) },
        { 0f, 0.5f, new Vector3(0f, 0f, 4f) },
        { 1f, 0.5f, new Vector3(0f, 0f, 4f) },
        { 0.25f, 0.5f, new Vector3(-4f, 0f, 0f) },
        { 0.75f, 0.5f, new Vector3(4f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Orbit))]
    public void The_camera_goes_all_the_way_round_the_pivot_and_looks_at_the_target(float sx, float sy, Vector3 offset)
    {
        var target = new Vector3(2f, 3f, 1f);
        var (rig, scroller) = Rig(target);
        Near(4f, scroller.R, 1e-4f);

        scroller.Scroll(new Vector3(sx, sy, 0f));

        var t = rig.Camera.Transform;
        Near(Pivot + offset, t.Position);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
    }

    [Fact]
    public void Straight_above_its_target_the_camera_still_faces_it()
    {
        var (rig, scroller) = Rig(Pivot);

        // The view direction is now parallel to the world's Y axis, where a look rotation built
        // with Y as its up vector has no unique answer.
        scroller.Scroll(new Vector3(0.5f, 0.75f, 0f));

        var t = rig.Camera.Transform;
        Near(Pivot + new Vector3(0f, 4f, 0f), t.Position);
        Near(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Without_a_target_it_looks_at_the_pivot_and_warns_once()
    {
        var (rig, _) = Rig(lookAt: null);

        CameraController.Scrolling = new Vector3(0.25f, 0.5f, 0.5f);
        rig.Step(frames: 3);

        var t = rig.Camera.Transform;
        Near(Pivot + new Vector3(-4f, 0f, 0f), t.Position);
        Near(Vector3.UnitX, t.Forward);
        Assert.Contains("lookAt==NULL", Assert.Single(rig.Warnings).Text);
    }

    [Fact]
    public void Without_a_pivot_or_a_camera_nothing_moves_and_nothing_fails()
    {
        // Rig is bypassed because it would assign a pivot.
        var rig = new CameraRig();
        var scroller = rig.Add<TurnAroundPoint3DScroller>("TurnAround");
        rig.Controller.defaultScroller = scroller;
        var before = rig.Camera.Transform.Position;
        CameraController.Scrolling = new Vector3(0.3f, 0.2f, 0.5f);
        rig.Step(frames: 3);
        Assert.Equal(before, rig.Camera.Transform.Position);

        // With the pivot set, the missing camera becomes the only obstacle, so the second round of
        // frames adds exactly one warning of its own.
        scroller.turnAround = rig.Marker("Pivot", Pivot);
        rig.RemoveMainCamera();
        rig.Step(frames: 3);

        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.Equal(2, rig.Warnings.Count); // turnAround once, the camera once
        Assert.Empty(rig.Errors);
    }
}
