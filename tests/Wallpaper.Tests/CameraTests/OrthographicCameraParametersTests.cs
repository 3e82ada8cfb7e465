/*
 * Checks how OrthographicCameraParameters picks the camera's size and home from the screen's
 * shape, and when it does so again. A test builds a rig with a screen size, adds the component
 * through Parameters and steps; applying writes the orthographic size, the start position and the
 * camera's position, and centres scrolling. Later steps apply again only after the screen's width
 * changes. Because applying centres scrolling, a test that wants another value must set it after
 * that step.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class OrthographicCameraParametersTests
{
    /// <summary>
    /// The two homes differ in x and y, so a position check also shows which marker was used.
    /// </summary>
    private static readonly Vector3 PortraitHome = new(1f, 2f, -10f);
    private static readonly Vector3 LandscapeHome = new(-3f, 0f, -10f);

    /// <summary>
    /// Without markers both start positions stay unset, which is the case the warning test needs.
    /// </summary>
    private static OrthographicCameraParameters Parameters(CameraRig rig, bool markers = true)
    {
        var parameters = rig.Add<OrthographicCameraParameters>("Parameters");
        if (markers)
        {
            parameters.portraitStartPosition = rig.Marker("Portrait", PortraitHome);
            parameters.landscapeStartPosition = rig.Marker("Landscape", LandscapeHome);
        }
        return parameters;
    }

    [Fact]
    public void A_portrait_screen_gets_the_portrait_size_and_home()
    {
        var rig = new CameraRig(1080, 1920);
        Parameters(rig);
        // Starts off centre to show that applying the parameters puts scrolling back to 0.5 on all
        // three axes.
        CameraController.Scrolling = new Vector3(0.1f, 0.1f, 0.1f);

        rig.Step();

        Assert.Equal(10f, rig.Camera.OrthographicSize);
        Assert.Equal(PortraitHome, CameraController.CameraStartPosition);
        Assert.Equal(PortraitHome, rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
    }

    [Theory]
    [InlineData(10f, true, 5f)]
    [InlineData(8f, true, 4.5f)]
    [InlineData(8f, false, 5f)]
    public void A_landscape_screen_adapts_its_size_to_the_widest_view(float maxWidth, bool adapt, float size)
    {
        var rig = new CameraRig(1920, 1080);
        var parameters = Parameters(rig);
        // The limit works as half the view's width: 8 * 1080 / 1920 = 4.5. A limit of 10 would
        // give 5.625, but the size does not go above the usual landscape size of 5, which is also
        // used when adapting is off.
        parameters.maxCameraWidth = maxWidth;
        parameters.adaptLandscapeCameraSize = adapt;

        rig.Step();

        Assert.Equal(size, rig.Camera.OrthographicSize, 4);
        Assert.Equal(LandscapeHome, rig.Camera.Transform.Position);
        Assert.Equal((1920, 1080), (parameters.screenWidth, parameters.screenHeight));
    }

    [Fact]
    public void Turning_the_device_applies_again_in_the_next_frame_and_a_height_change_does_not()
    {
        var rig = new CameraRig(1080, 1920);
        Parameters(rig);
        rig.Step();

        rig.World.Screen.SetSize(1920, 1080);
        CameraController.Scrolling = new Vector3(0.9f, 0.5f, 0.5f);
        rig.Step();
        Assert.Equal(5f, rig.Camera.OrthographicSize);
        Assert.Equal(LandscapeHome, rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);

        // 1920 by 2500 is taller than wide, yet nothing is applied because the width is the same
        // as before. The size stays 5 and the 0.9 is not centred, which is how the test sees that
        // no second pass ran.
        rig.World.Screen.SetSize(1920, 2500);
        CameraController.Scrolling = new Vector3(0.9f, 0.5f, 0.5f);
        rig.Step();
        Assert.Equal(5f, rig.Camera.OrthographicSize);
        Assert.Equal(0.9f, CameraController.Scrolling.X, 5);
    }

    [Fact]
    public void The_orthographic_scroller_follows_each_turn()
    {
        var rig = new CameraRig(1080, 1920);
        Parameters(rig);
        rig.AddOrtographicScroller(new Vector3(-20f, -20f, -10f), new Vector3(20f, 20f, -10f));
        rig.Step();

        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step();
        // Portrait: size 10, view 11.25 wide, so 28.75 of travel around x = 1.
        Assert.Equal(1f + 14.375f, rig.Camera.Transform.Position.X, 3);

        rig.World.Screen.SetSize(1920, 1080);
        // This step applies the landscape values and centres scrolling, so the 1 has to be written
        // again before the next step. The scroller must also have new bounds by then; with the
        // portrait ones the camera would travel 14.375 and not 11.1111.
        rig.Step();
        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step();
        // Landscape: size 5, view 17.7778 wide, so 22.2222 of travel around x = -3.
        Assert.Equal(-3f + 11.1111f, rig.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Missing_markers_warn_once_each_and_the_size_still_applies()
    {
        var rig = new CameraRig(1080, 1920, new Vector3(4f, 4f, -10f));
        Parameters(rig, markers: false);
        rig.Step(frames: 3);
        rig.World.Screen.SetSize(1920, 1080);
        rig.Step(frames: 3);
        // The return to portrait meets the missing portrait marker a second time and must not
        // repeat its warning. It also leaves the size at 10, while the camera never leaves its own
        // starting place.
        rig.World.Screen.SetSize(1080, 1920);
        rig.Step(frames: 3);

        Assert.Equal(new[]
        {
            "OrthographicCameraParameters name=Parameters portraitStartPosition==NULL",
            "OrthographicCameraParameters name=Parameters landscapeStartPosition==NULL",
        }, rig.Warnings.Select(w => w.Text));
        Assert.Equal(10f, rig.Camera.OrthographicSize);
        Assert.Equal(new Vector3(4f, 4f, -10f), rig.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1920, 0)]
    [InlineData(0, 1920)]
    public void A_screen_without_a_size_waits_for_one(int width, int height)
    {
        var rig = new CameraRig(width, height);
        var parameters = Parameters(rig);
        rig.Step(frames: 2);
        Assert.Equal(5f, rig.Camera.OrthographicSize);
        // Nothing may be recorded while either side is zero. If 1920 were stored for the 1920 by 0
        // screen, the later 1920 by 1080 would look like an unchanged width and would not be
        // applied.
        Assert.Equal(0, parameters.screenWidth);

        rig.World.Screen.SetSize(1920, 1080);
        rig.Step();
        Assert.Equal(5f, rig.Camera.OrthographicSize);
        Assert.Equal(LandscapeHome, rig.Camera.Transform.Position);
        Assert.Equal(1920, parameters.screenWidth);
    }
}
