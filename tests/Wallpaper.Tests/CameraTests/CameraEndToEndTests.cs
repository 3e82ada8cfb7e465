using System.Numerics;
using Corvane.Vesk.Behaviours;
using Corvane.Vesk.Camera;
using Wallpaper.Tests.Touch;
using Wallpaper.Tests.Common;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;
using static Wallpaper.Tests.Common.HubHarness;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

/// <summary>
/// A whole camera scene loaded from scene text and run frame by frame on the headless runner,
/// driven the way the phone drives it: touch and setting messages through the events hub's
/// object, and the launcher's page offset through the host bridge.
/// </summary>
[Collection("Static state")]
public sealed class CameraEndToEndTests
{
    private const float Dt = 0.05f;
    private const float Dpi = 400f;

    // Corners 20 apart, a portrait view 5.625 wide (orthographic size 5 on 1080 x 1920): the
    // camera travels 14.375, so x = home.x + (s.x - 0.5) * 14.375.
    private const float Travel = 14.375f;

    private const string SceneText = """
    {
      "name": "Camera",
      "objects": [
        { "name": "Main Camera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 5 } } ] },
        { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
        { "name": "Settings",
          "components": [
            { "type": "Settings" },
            { "type": "ScrollTypeSetting" },
            { "type": "ScrollerTypeSetting" },
            { "type": "ScrollingSensitivitySetting" } ] },
        { "name": "Touches", "components": [ { "type": "MotionEvents" } ] },
        { "name": "Camera Controller",
          "components": [
            { "type": "CameraController", "fields": { "defaultScroller": "Scrollers/Ortographic" } },
            { "type": "Scrolling" },
            { "type": "Offset", "fields": { "autoRegister": false } } ] },
        { "name": "Corners", "children": [
            { "name": "Left", "position": [-10, -5, 0] },
            { "name": "Right", "position": [10, 5, 0] } ] },
        { "name": "Scrollers", "children": [
            { "name": "Ortographic",
              "components": [ { "type": "OrtographicScroller",
                "fields": { "leftBottomCorner": "Corners/Left", "rightTopCorner": "Corners/Right" } } ] },
            { "name": "Simple 3D",
              "components": [ { "type": "Simple3DScroller",
                "fields": { "minPosition": [-2, 0], "maxPosition": [2, 1], "rotate": false } } ] } ] },
        { "name": "Background", "position": [0, 0, 5],
          "components": [ { "type": "ParallaxBehaviour", "fields": { "WorkType": "RATIO", "Ratio": 0.5 } } ] }
      ]
    }
    """;

    private readonly HubHarness _hub;

    public CameraEndToEndTests()
    {
        CameraController.ResetStaticState();
        _hub = new HubHarness(1080, 1920, Dpi);
        _hub.Runner.LoadSceneText(SceneText, "camera.json");
    }

    private Vector3 CameraPosition => _hub.Runner.World.MainCamera!.Transform.Position;

    private Vector3 BackgroundPosition => _hub.Runner.World.FindFirst<ParallaxBehaviour>()!.Transform.Position;

    private void Frame(params string[] messages)
    {
        _hub.Queue(messages);
        _hub.Runner.Step(1, Dt);
    }

    private static string Touch(int action, float x, float y) => TouchMessages.Text(action, (x, y));

    private void CameraXIsAt(float scrollingX) => Near(Travel * (scrollingX - 0.5f), CameraPosition.X, 1e-4f);

    [Fact]
    public void Drags_settings_and_launcher_offsets_move_the_camera_frame_by_frame()
    {
        Frame(); // first frame: everything starts, the touch scrolling registers itself
        Assert.Contains(_hub.Sent, t => t.Contains("listSettings", StringComparison.Ordinal));
        Assert.Equal(new Vector3(0f, 0f, -10f), CameraPosition);

        // Down at (100, 500), move to (160, 500): momentum -60, decayed by 1 - 5 * 0.05 to -45, which
        // moves x by -45 * 50 * 0.05 * 0.01 / 400.
        Frame(Touch(0, 100f, 500f), Touch(2, 160f, 500f));
        CameraXIsAt(0.4971875f);

        // The finger lifts; the view keeps gliding on the remaining momentum (-33.75).
        Frame(Touch(1, 160f, 500f));
        CameraXIsAt(0.495078125f);

        // Sensitivity 75 % makes every step 2.25 times as long: -25.3125 * 2.25 * 6.25e-5.
        Frame(Setting("Camera.ScrollingSensitivity", "75"));
        Assert.Equal(2.25f, CameraController.ScrollingSensitivity, 5);
        CameraXIsAt(0.49151855f);

        // The launcher offset takes over: the camera goes home, then follows the offset, snapped on
        // registration (0.8) and smoothed by half the distance per frame afterwards.
        _hub.Runner.World.Host.Offset = new Vector2(0.8f, 0.5f);
        Frame(Setting("Camera.ScrollingType", "Offset"));
        CameraXIsAt(0.8f);
        Assert.Equal(0f, BackgroundPosition.X, 4); // it saw the camera at home, reset in this frame

        _hub.Runner.World.Host.Offset = new Vector2(0.2f, 0.5f);
        Frame();
        CameraXIsAt(0.5f);
        Near(Travel * 0.3f * 0.5f, BackgroundPosition.X, 1e-4f); // half of last frame's camera x

        // Drags still arrive but no longer move the camera.
        Frame(Touch(0, 500f, 500f), Touch(2, 100f, 500f));
        CameraXIsAt(0.35f);
        Assert.Equal(0f, CameraPosition.Y, 4);

        // The simple 3D scroller: perspective, reset, then shifted by lerp(-2, 2, 0.275) and lerp(0, 1, 0.5).
        Frame(Setting("Camera.ScrollerType", "3D.Simple"));
        Assert.False(_hub.Runner.World.MainCamera!.Orthographic);
        Near(new Vector3(-0.9f, 0.5f, -10f), CameraPosition, 1e-4f);

        // Scrolling switched off: the camera rests at the home pose plus the centre shift.
        Frame(Setting("Camera.ScrollingType", "Disabled"));
        Near(new Vector3(0f, 0.5f, -10f), CameraPosition, 1e-4f);
        Frame();
        Near(new Vector3(0f, 0.5f, -10f), CameraPosition, 1e-4f);

        Assert.Empty(_hub.Runner.Errors);
        Assert.Empty(_hub.Runner.Warnings);
    }

    [Fact]
    public void A_bad_setting_value_is_logged_and_the_camera_keeps_scrolling()
    {
        Frame();
        Frame(Setting("Camera.ScrollingType", "Sideways"), Setting("Camera.ScrollerType", "4D"));
        Assert.Equal(2, _hub.Runner.Errors.Count);

        // Scrolling was taken out by the failed switch; choosing it again brings drags back.
        Frame(Setting("Camera.ScrollingType", "Scrolling"), Touch(0, 100f, 500f), Touch(2, 160f, 500f));
        CameraXIsAt(0.4971875f);
        Assert.True(_hub.Runner.World.MainCamera!.Orthographic);
    }
}
