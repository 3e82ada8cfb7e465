// A camera set up the way a wallpaper's scene file does it: every editable field given by name,
// the references by path, then a turn of the screen and a launcher page change.
using Corvane.Engine;
using System.Numerics;
using Corvane.Common;
using Corvane.Engine.Hosting;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

/// <summary>
/// Loading the scene fills the static controller state and the hub's registries, so this must not
/// run beside other tests that use them.
/// </summary>
[Collection("Static state")]
public sealed class CameraSceneFileTests
{
    /// <summary>
    /// The camera's own size is 5 but portraitCameraSize is 10, so a size of 10 after the first
    /// frame shows that the parameters were applied. The corners lie 40 apart on each axis, and the
    /// view's width is taken off that to get the travel.
    /// </summary>
    private const string Scene = """
    {
      "name": "Main",
      "objects": [
        { "name": "Main Camera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 5 } } ] },
        { "name": "Camera", "components": [
            { "type": "CameraController", "fields": { "defaultScroller": "Camera/Scroller" } },
            { "type": "Offset", "fields": { "changeX": true, "changeY": false, "offsetLerp": 100, "autoRegister": true } },
            { "type": "Limits", "fields": { "limitX": true, "xMin": 0.25, "xMax": 0.75 } },
            { "type": "OrthographicCameraParameters", "fields": {
                "portraitStartPosition": "Camera/Portrait", "portraitCameraSize": 10,
                "landscapeStartPosition": "Camera/Landscape", "landscapeCameraSize": 5,
                "maxCameraWidth": 8, "adaptLandscapeCameraSize": true } } ],
          "children": [
            { "name": "Portrait", "position": [0, 0, -10] },
            { "name": "Landscape", "position": [0, -2, -10] },
            { "name": "Scroller", "components": [ { "type": "OrtographicScroller", "fields": {
                "useBounds": true, "scrollingArea": "BOUNDS", "scrollSize": [0, 0],
                "leftBottomCorner": "Camera/Scroller/LeftBottom", "rightTopCorner": "Camera/Scroller/RightTop" } } ],
              "children": [
                { "name": "LeftBottom", "position": [-20, -20, -10] },
                { "name": "RightTop", "position": [20, 20, -10] } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_camera_follows_the_launcher_within_its_limits_and_turns()
    {
        // No CameraRig is used, so both static stores are emptied by hand. This comes before the
        // load, because a later reset could discard what the new components have stored.
        CameraController.ResetStaticState();
        EventsProxy.ClearRegistries();
        var runner = HeadlessRunner.FromSceneText(Scene);
        var camera = runner.World.MainCamera!;
        runner.Step();
        Assert.Equal(10f, camera.OrthographicSize);
        // Offset, Limits and OrthographicCameraParameters; the scroller is held separately and
        // does not count.
        Assert.Equal(3, CameraController.Behaviours.Count);

        // The launcher asks for the far right edge, but Limits stops x at 0.75, a quarter of the
        // travel from the centre.
        runner.World.Host.Offset = new Vector2(1f, 0.5f);
        runner.Step(2);
        // Portrait: view 11.25 wide, 28.75 of travel; x held at 0.75 by the limits.
        Assert.Equal(0.75f, CameraController.Scrolling.X, 5);
        Assert.Equal(28.75f * 0.25f, camera.Transform.Position.X, 3);

        runner.SetScreen(1920, 1080);
        runner.Step();
        // Size 5 at 16:9 would give a half width of 8.89. maxCameraWidth holds it to 8, so the
        // size becomes 8 * 1080 / 1920 = 4.5. The y of -2 comes from the Landscape marker.
        Assert.Equal(4.5f, camera.OrthographicSize, 4);
        Assert.Equal(-2f, camera.Transform.Position.Y, 4);
        Assert.Empty(runner.Warnings);
        Assert.Empty(runner.Errors);
    }
}
