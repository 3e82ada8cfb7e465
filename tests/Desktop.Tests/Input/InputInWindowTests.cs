using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Desktop.Tests.Scroll;

namespace Desktop.Tests.Input;

/// <summary>
/// Keys, wheel and pointer sent to the real player's window: the camera must end where the scene's
/// numbers put it for the page or the tilt the input asked for. (Drags are checked headless: the
/// virtual display does not pass pointer motion to the window while a button is held.)
/// </summary>
public sealed class InputInWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const float Tolerance = 3f;
    private static readonly Color32 Red = new(255, 0, 0);

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public InputInWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private Texture Run(string package, Action<WindowDriver> drive, string size, params string[] extra)
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        var shot = _folder.Combine("shot.png");
        // Enough frames that the actions and the easing after them are over well before the last one.
        var result = PlayerProcess.RunWhile(display, null, () =>
        {
            driver.WaitForWindow();
            drive(driver);
        }, [package, "--size", size, "--frames", "210", "--screenshot", shot, .. extra]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        return Texture.Decode(File.ReadAllBytes(shot), shot);
    }

    [SkippableFact]
    public void An_arrow_key_and_a_wheel_notch_page_right_and_R_turns_the_window_to_landscape()
    {
        var package = Screenshots.Package("default");
        var image = Run(package, d =>
        {
            d.Key("Right");
            d.MoveTo(270, 480);
            d.Wheel(towardsUser: true);
            d.Key("r");
        }, "540x960", "--page", "2");

        Assert.Equal((960, 540), (image.Width, image.Height));
        // Page 4 of 5 is offset 1; the scroller's bounds follow the landscape view only if the
        // engine's screen and the desired-size change followed the window.
        var expected = new ValleyPrediction(package).ScreenX(1f, 960, 540);
        var measured = ValleyPrediction.Measure(image);
        Assert.InRange(measured.Window, expected.Window - Tolerance, expected.Window + Tolerance);
        Assert.InRange(measured.Mast, expected.Mast - Tolerance, expected.Mast + Tolerance);
    }

    // A camera that slides one unit across the scrolling range over a red marker at the origin; the
    // window shows two units, so the marker sits at x = 100 - (scrolling x - 0.5) * 100.
    private string MarkerPackage(string behaviour)
    {
        var root = _folder.Combine(behaviour);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "package.json"), """{ "name": "Marker", "scenes": ["main.json"], "eventsObject": "EventsProxy" }""");
        File.WriteAllText(Path.Combine(root, "main.json"), $$"""
            { "name": "Marker", "objects": [
              { "name": "EventsProxy", "components": [ { "type": "EventsProxy" }, { "type": "MotionEvents" } ] },
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "#204060" } } ] },
              { "name": "Rig", "components": [
                { "type": "CameraController", "fields": { "defaultScroller": "Rig" } },
                { "type": "OrtographicScroller", "fields": { "useBounds": false, "scrollingArea": "SIZE", "scrollSize": [1, 0] } },
                { "type": "{{behaviour}}" } ] },
              { "name": "Marker", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "red.png" } } ] } ] }
            """);
        TestImages.WriteSolid(Path.Combine(root, "red.png"), 10, 10, Red);
        return root;
    }

    private static float MarkerX(Texture image) => Screenshots.FeatureX(image, Red, 3, 0, image.Height, 50);

    [SkippableFact]
    public void With_tilt_on_the_pointer_at_the_right_edge_tips_the_accelerometer_and_the_view_follows()
    {
        var image = Run(MarkerPackage("Accelerometer"), d =>
        {
            d.Key("t");
            d.MoveTo(199, 100);
        }, "200x200");
        // Gravity tipped 59.4 degrees to the right (0.99 of the way to the edge): x of the target is
        // 0.5 + 0.5 sin(59.4 degrees), which the view has eased all the way to.
        float target = 0.5f + 0.5f * MathF.Sin(0.99f * 60f * Rotations.DegToRad);
        float expected = 100f - (target - 0.5f) * 100f;
        Assert.InRange(MarkerX(image), expected - Tolerance, expected + Tolerance);
    }

    // A follow-touch object with a red marker under a camera that shows two units across.
    private string FollowPackage()
    {
        var root = _folder.Combine("follow");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "package.json"), """{ "name": "Follow", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(root, "main.json"), """
            { "name": "Follow", "objects": [
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "#204060" } } ] },
              { "name": "Touch", "components": [ { "type": "TouchDetector" } ] },
              { "name": "Point", "components": [ { "type": "FollowTouch" }, { "type": "SpriteRenderer", "fields": { "Sprite": "red.png" } } ] } ] }
            """);
        TestImages.WriteSolid(Path.Combine(root, "red.png"), 10, 10, Red);
        return root;
    }

    [SkippableFact]
    public void A_right_click_pins_a_finger_and_a_follow_touch_object_stands_under_it()
    {
        var image = Run(FollowPackage(), d =>
        {
            d.MoveTo(150, 60);
            d.RightClick();
            d.MoveTo(20, 180);
        }, "200x200");
        // The marker is found only in the rows around the click, and there at its x.
        Assert.InRange(Screenshots.FeatureX(image, Red, 3, 50, 70, 50), 150 - Tolerance, 150 + Tolerance);
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_click_of_a_millisecond_is_a_touch_that_moves_a_follow_touch_object_under_it(int button)
    {
        var image = Run(FollowPackage(), d =>
        {
            d.MoveTo(150, 60);
            d.TapButton(button);
            d.MoveTo(20, 180);
        }, "200x200");
        Assert.InRange(Screenshots.FeatureX(image, Red, 3, 50, 70, 50), 150 - Tolerance, 150 + Tolerance);
    }

    [SkippableFact]
    public void A_key_tapped_for_a_millisecond_is_taken()
    {
        var display = _display.Require();
        var driver = WindowDriver.For(display);
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, _folder.Combine("config"), [FollowPackage(), "--size", "200x200"]));
        Assert.True(player.WaitForLog("Playing", TimeSpan.FromSeconds(30)), player.LogSoFar);
        driver.WaitForWindow();

        driver.TapKey("p");
        Assert.True(player.WaitForLog("Run state: paused (user)", TimeSpan.FromSeconds(20)), "a quick P did not pause\n" + player.LogSoFar);
        driver.TapKey("p");
        Assert.True(player.WaitForLog("Run state: running", TimeSpan.FromSeconds(20)), "a quick P did not resume\n" + player.LogSoFar);
        driver.TapKey("Escape");
        var result = player.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
