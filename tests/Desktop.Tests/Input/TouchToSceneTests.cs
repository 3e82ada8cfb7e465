/*
 * Checks that dragging with the left button scrolls the camera of a headless scene, and that
 * clicks alone do not. Each Frame passes the mouse to the PointerFeature, lets it send its
 * messages and then steps the runner, so CameraX read afterwards includes that frame. The camera
 * controller, motion events and event hub hold static state, which is cleared before the scene is
 * loaded and after each test, and the shared collection keeps tests that touch such state from
 * running side by side.
 */
using Corvane.Engine;
using Corvane.Common;
using Corvane.Engine.Hosting;
using Corvane.Vesk;
using Corvane.Vesk.Camera;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

/// <summary>
/// The mouse as a finger, all the way into a scene run headless: the pointer feature's messages go
/// through the event hub and the motion-event receiver to the touch-drag scrolling behaviour,
/// which moves the camera.
/// </summary>
[Collection("Static state")]
public sealed class TouchToSceneTests : IDisposable
{
    private const string Scene = """
        { "name": "Drag", "objects": [
          { "name": "EventsProxy", "components": [ { "type": "EventsProxy" }, { "type": "MotionEvents" } ] },
          { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1 } } ] },
          { "name": "Rig", "components": [
            { "type": "CameraController", "fields": { "defaultScroller": "Rig" } },
            { "type": "OrtographicScroller", "fields": { "useBounds": false, "scrollingArea": "SIZE", "scrollSize": [1, 1] } },
            { "type": "Scrolling" } ] } ] }
        """;

    private readonly HeadlessRunner _runner;
    private readonly PlayerInputs _inputs = new() { WindowSize = new(200, 200) };
    private readonly PointerFeature _pointer = new();

    public TouchToSceneTests()
    {
        ResetStaticState();
        _runner = new HeadlessRunner(200, 200, dpi: 100f);
        _runner.LoadSceneText(Scene);
        // The name must match the scene's object that carries the EventsProxy and MotionEvents
        // components, as the pointer's messages are sent there.
        _pointer.Bind(_runner.World, "EventsProxy");
        Frame(100, 100, false);
    }

    public void Dispose() => ResetStaticState();

    private static void ResetStaticState()
    {
        CameraController.ResetStaticState();
        MotionEvents.ResetStaticState();
        EventsProxy.ClearRegistries();
    }

    private void Frame(int x, int y, bool left)
    {
        _pointer.OnInput(_inputs.Frame(x, y, left));
        _pointer.BeforeFrame(HeadlessRunner.DefaultFrameTime);
        _runner.Step();
    }

    private float CameraX => _runner.World.MainCamera!.Transform.Position.X;

    [Theory]
    [InlineData(160, 40, 1)]
    [InlineData(40, 160, -1)]
    public void A_drag_moves_the_view_against_the_finger_and_it_glides_on_after_the_release(int from, int to, int direction)
    {
        Frame(from, 100, true);
        // The drag is cut into six moves of 20 pixels, 160 to 140 and so on down to 40, so the
        // scroller sees a moving finger and has a speed to glide on with.
        for (int i = 1; i <= 6; i++) Frame(from + (to - from) * i / 6, 100, true);
        Frame(to, 100, false);
        float atRelease = CameraX;
        for (int i = 0; i < 60; i++) Frame(to, 100, false);
        Assert.Empty(_runner.Errors);
        // Multiplying by direction lets one threshold serve both rows: a finger going left must
        // take the camera to positive x, one going right to negative x.
        Assert.True(direction * atRelease > 0.01f, $"the camera is at {atRelease} when the finger lifts");
        Assert.True(direction * (CameraX - atRelease) > 0.001f, "the view did not glide on after the release");
    }

    [Fact]
    public void Clicks_without_moving_leave_the_view_where_it_is()
    {
        for (int i = 0; i < 3; i++)
        {
            Frame(150, 100, true);
            Frame(150, 100, false);
        }
        // Further frames with the button up would bring out a glide wrongly started by the clicks.
        for (int i = 0; i < 10; i++) Frame(150, 100, false);
        Assert.Equal(0f, CameraX, 5);
    }
}
