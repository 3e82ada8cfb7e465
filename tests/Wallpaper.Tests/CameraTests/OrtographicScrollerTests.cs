/*
 * Checks where OrtographicScroller puts the camera for a scrolling value. It has two modes: one
 * spreads the scrolling range over the marked area less the view, the other moves a fixed distance
 * around home, and useBounds decides whether the corners limit the result. A test adds the
 * scroller, steps once so the bounds are worked out from the current view and home, then calls
 * ScrollTo and reads the camera's position. Changing the size or home later needs a reset, and a
 * screen change the host's event, before new bounds count.
 */
using System.Numerics;
using Corvane.Vesk.Camera;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class OrtographicScrollerTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// One step is enough, since the scroller places the camera straight at the target without
    /// easing. Z is left at its centre.
    /// </summary>
    private static void ScrollTo(CameraRig rig, float x, float y)
    {
        CameraController.Scrolling = new Vector3(x, y, 0.5f);
        rig.Step();
    }

    // Corners at x = -10 and +10 (and y = -10 and +10), size 5 on a 1080x1920 portrait screen: the view
    // is 5.625 by 10, so the camera travels 14.375 across x and 10 across y around home (2, 1).
    [Theory]
    [InlineData(0.5f, 0.5f, 2f, 1f)]
    [InlineData(1f, 0.5f, 2f + 7.1875f, 1f)]
    [InlineData(0f, 0.5f, 2f - 7.1875f, 1f)]
    [InlineData(0f, 0f, 2f - 7.1875f, 1f - 5f)]
    [InlineData(1f, 1f, 2f + 7.1875f, 1f + 5f)]
    [InlineData(0.75f, 0.25f, 2f + 3.59375f, 1f - 2.5f)]
    public void Bounds_mode_spreads_the_range_over_what_does_not_fit_into_the_view(float sx, float sy, float x, float y)
    {
        var rig = new CameraRig(cameraPosition: new Vector3(2f, 1f, -10f));
        rig.AddOrtographicScroller(new Vector3(-10f, -10f, -10f), new Vector3(10f, 10f, -10f));
        rig.Step();

        // Half the range on either side of 0.5 covers half the travel, so 0.75 gives 0.25 * 14.375
        // = 3.59375 to the right of home.
        ScrollTo(rig, sx, sy);

        Near(new Vector3(x, y, -10f), rig.Camera.Transform.Position, Tolerance);
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 3f)]
    public void Size_mode_moves_a_fixed_distance_around_home(float sx, float x)
    {
        var rig = new CameraRig(cameraPosition: new Vector3(1f, 2f, -10f));
        var scroller = rig.AddOrtographicScroller(null, null);
        // No corners exist here, and with bounds off none are needed, so no warning may appear.
        scroller.useBounds = false;
        scroller.scrollingArea = OrtographicScroller.EScrollingArea.SIZE;
        scroller.scrollSize = new Vector2(4f, 0f);
        rig.Step();

        // x is home plus (scrolling - 0.5) * 4, which gives -1, 1 and 3 around 1. The height of
        // scrollSize is 0, so the 0.9 on y moves nothing.
        ScrollTo(rig, sx, 0.9f);

        Near(new Vector3(x, 2f, -10f), rig.Camera.Transform.Position, Tolerance);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void Size_mode_with_bounds_is_pulled_back_into_them()
    {
        var rig = new CameraRig();
        var scroller = rig.AddOrtographicScroller(new Vector3(-10f, -5f, -10f), new Vector3(10f, 5f, -10f));
        scroller.scrollingArea = OrtographicScroller.EScrollingArea.SIZE;
        // Scrolling 1 asks for 20 to the right, but the bounds end at (20 - 5.625) / 2 = 7.1875
        // and the camera stops there.
        scroller.scrollSize = new Vector2(40f, 0f);
        rig.Step();

        ScrollTo(rig, 1f, 0.5f);

        Near(new Vector3(7.1875f, 0f, -10f), rig.Camera.Transform.Position, Tolerance);
    }

    [Fact]
    public void Bounds_mode_without_bounds_sits_at_the_origin()
    {
        var rig = new CameraRig(cameraPosition: new Vector3(3f, 4f, -10f));
        var scroller = rig.AddOrtographicScroller(new Vector3(-10f, -10f, -10f), new Vector3(10f, 10f, -10f));
        // With the area still taken from the bounds but the bounds switched off, x and y become 0
        // whatever the scrolling, not the home of (3, 4). Only the depth is kept.
        scroller.useBounds = false;
        rig.Step();

        ScrollTo(rig, 0.9f, 0.1f);

        Near(new Vector3(0f, 0f, -10f), rig.Camera.Transform.Position, Tolerance);
    }

    [Fact]
    public void Depth_is_held_inside_the_bounds()
    {
        var rig = new CameraRig(cameraPosition: new Vector3(0f, 0f, -10f));
        rig.AddOrtographicScroller(new Vector3(-10f, -10f, 0f), new Vector3(10f, 10f, 0f));
        rig.Step();
        // Pushes the camera through the plane of the corners at z = 0; the next scroll has to
        // bring it back to its home depth.
        rig.Camera.Transform.Position = new Vector3(0f, 0f, 5f);

        ScrollTo(rig, 0.5f, 0.5f);

        Assert.Equal(-10f, rig.Camera.Transform.Position.Z, Tolerance);
    }

    // A marked area narrower than the view (4 wide against 5.625), or a screen with no height,
    // leaves the camera at home on that axis instead of somewhere outside or at a non-number.
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 0, 1f)]
    [InlineData(0, 0, 0f)]
    public void A_marked_area_smaller_than_the_view_keeps_the_camera_home_on_that_axis(int width, int height, float sx)
    {
        var rig = new CameraRig(width, height, new Vector3(1f, 0f, -10f));
        rig.AddOrtographicScroller(new Vector3(-2f, -20f, -10f), new Vector3(2f, 20f, -10f));
        rig.Step();

        ScrollTo(rig, sx, 1f);

        var p = rig.Camera.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.Equal(1f, p.X, Tolerance);
        // The y axis still scrolls when x is too narrow: 40 between the corners less a view 10
        // high leaves 30, so full scrolling gives 15. The view's height is twice the size and
        // needs no screen height, so this holds for the zero screens too.
        Assert.Equal(15f, p.Y, Tolerance);
    }

    [Fact]
    public void Missing_corners_warn_once_and_hold_the_camera_at_home()
    {
        var rig = new CameraRig(cameraPosition: new Vector3(2f, 3f, -10f));
        rig.AddOrtographicScroller(new Vector3(-10f, -10f, -10f), null);

        rig.Step(frames: 5);
        ScrollTo(rig, 1f, 1f);
        // The reset looks for the corners again, and even then the warning must not be written a
        // second time.
        CameraController.ResetAll();
        rig.Step(frames: 5);

        var warning = Assert.Single(rig.Warnings);
        Assert.Equal("OrtographicScroller name=Scroller rightTopCorner==NULL", warning.Text);
        Near(new Vector3(2f, 3f, -10f), rig.Camera.Transform.Position, Tolerance);
    }

    [Fact]
    public void A_reset_recomputes_the_bounds_with_the_new_size_and_home()
    {
        var rig = new CameraRig();
        rig.AddOrtographicScroller(new Vector3(-10f, -10f, -10f), new Vector3(10f, 10f, -10f));
        rig.Step();

        rig.Camera.OrthographicSize = 2.5f;
        CameraController.CameraStartPosition = new Vector3(1f, 0f, -10f);
        // The reset must follow both changes, since it is what reads the new size and home, and
        // precede ScrollTo, because it also centres scrolling.
        CameraController.ResetAll();
        ScrollTo(rig, 1f, 0.5f);

        // view 2.8125 wide: bounds 17.1875 wide around x = 1.
        Near(new Vector3(1f + 8.59375f, 0f, -10f), rig.Camera.Transform.Position, Tolerance);
    }

    [Fact]
    public void A_desired_size_change_recomputes_the_bounds()
    {
        var rig = new CameraRig();
        rig.AddOrtographicScroller(new Vector3(-10f, -10f, -10f), new Vector3(10f, 10f, -10f));
        rig.Step();

        rig.World.Screen.SetSize(1920, 1080);
        // No reset is called, so the event has to bring the new bounds. With the old portrait ones
        // x would be 7.1875.
        rig.World.Host.RaiseDesiredSizeChanged(1920, 1080);
        ScrollTo(rig, 1f, 0.5f);

        // view 17.7778 wide: bounds 2.2222 wide.
        Near(new Vector3(1.11111f, 0f, -10f), rig.Camera.Transform.Position, Tolerance);
    }

    [Fact]
    public void Corner_properties_report_the_two_markers_and_the_scroller_is_orthographic()
    {
        var rig = new CameraRig();
        var scroller = rig.AddOrtographicScroller(Vector3.Zero, Vector3.One);
        Assert.Same(scroller.leftBottomCorner, scroller.LeftBottomCorner);
        // RightBottomCorner returns the rightTopCorner marker, so callers of that property get the
        // upper corner.
        Assert.Same(scroller.rightTopCorner, scroller.RightBottomCorner);
        Assert.True(scroller.IsOrthographic());
    }
}
