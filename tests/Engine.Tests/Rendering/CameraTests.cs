/*
 * Checks the camera's mapping between screen and world in both projections, using headless runners
 * of a chosen screen size. The table test maps each pair in both directions, so an error in one
 * direction cannot be hidden by its opposite in the other. The second test takes screens with no
 * width or no height, where a division by the size would give NaN or infinity, and expects finite
 * results.
 */
using Corvane.Engine;
using System.Numerics;
using Corvane.Engine.Hosting;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    // Screen 1000 x 2000 (aspect 0.5), origin bottom-left, y up.
    // orthographic?, camera position, camera yaw, screen point (x, y, distance) -> world point
    public static TheoryData<bool, float[], float, float[], float[]> Table => new()
    {
        // Orthographic size 5: half height 5, half width 2.5.
        { true, [0, 0, -10], 0, [500, 1000, 10], [0, 0, 0] },
        { true, [0, 0, -10], 0, [0, 0, 10], [-2.5f, -5, 0] },
        { true, [0, 0, -10], 0, [1000, 2000, 10], [2.5f, 5, 0] },
        { true, [3, 1, -10], 0, [750, 1000, 4], [4.25f, 1, -6] },
        { true, [0, 0, 0], 90, [1000, 1000, 2], [2, 0, -2.5f] },
        // Field of view 90: at distance d the half height is d and the half width d / 2.
        { false, [0, 0, -10], 0, [500, 1000, 10], [0, 0, 0] },
        { false, [0, 0, -10], 0, [500, 2000, 10], [0, 10, 0] },
        { false, [0, 0, -10], 0, [0, 500, 4], [-2, -2, -6] },
        { false, [1, 0, 0], 90, [1000, 1000, 6], [7, 0, -3] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Screen_points_map_to_world_points_and_back(bool orthographic, float[] position, float yaw, float[] screen, float[] world)
    {
        var runner = new HeadlessRunner(1000, 2000);
        var cameraObject = runner.World.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(position[0], position[1], position[2]);
        cameraObject.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5;
        camera.FieldOfView = 90;

        // For the fourth row, x = 750 is a quarter of the width right of the centre, and the view
        // is 5 wide, so the world x is 3 + 1.25 = 4.25; distance 4 from z = -10 gives -6. With yaw
        // 90 the camera looks along +x and its right is -z.
        var s = new Vector3(screen[0], screen[1], screen[2]);
        var w = new Vector3(world[0], world[1], world[2]);
        Assert.True(Vector3.Distance(w, camera.ScreenToWorld(s)) < 1e-3f, $"got {camera.ScreenToWorld(s)}");
        // The tolerance here is mostly in pixels: an orthographic pixel is 0.005 units wide, so
        // 0.01 pixel is finer than the world check above.
        Assert.True(Vector3.Distance(s, camera.WorldToScreen(w)) < 1e-2f, $"got {camera.WorldToScreen(w)}");
        Assert.Same(camera, runner.World.MainCamera);
    }

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(true, 0, 800)]
    [InlineData(true, 800, 0)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 0, 800)]
    [InlineData(false, 800, 0)]
    public void A_screen_without_area_maps_to_the_view_centre_and_never_to_nan(bool orthographic, int width, int height)
    {
        var runner = new HeadlessRunner(width, height);
        var camera = runner.World.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, -10);

        var world = camera.ScreenToWorld(new Vector3(300, 400, 10));
        var screen = camera.WorldToScreen(new Vector3(4, 5, 0));

        Assert.True(float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.Z), $"got {world}");
        Assert.True(float.IsFinite(screen.X) && float.IsFinite(screen.Y) && float.IsFinite(screen.Z), $"got {screen}");
        // The direction that has no pixels collapses to the centre of the view along it.
        if (width == 0)
            Assert.Equal((1f, 0f), (world.X, screen.X));
        // With no height the world y falls to the camera's own 2, whatever screen y was asked for,
        // and the screen y is 0.
        if (height == 0)
            Assert.Equal((2f, 0f), (world.Y, screen.Y));
        // Depth does not depend on the screen's size: the point at z = 0 is 10 in front of the
        // camera at z = -10.
        Assert.Equal(10f, screen.Z, 4);
    }
}
