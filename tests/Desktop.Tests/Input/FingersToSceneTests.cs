/*
 * Drives a PointerFeature and a headless scene together, frame by frame, and checks where the
 * followed object ends up. Frame hands the mouse state to the feature, lets the feature prepare
 * the world, then steps the runner, so a position read after it already reflects that frame's
 * input. The touch detector keeps static state, so it is reset before the scene loads and again on
 * disposal, and the shared collection keeps these tests from running in parallel with others in
 * it.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Vesk.TouchController;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

/// <summary>
/// The mouse as the engine's fingers, into a scene file run headless: the touch detector reports
/// them to a follow-touch object, which moves under the finger and shows its glow while touched.
/// </summary>
[Collection("Static state")]
public sealed class FingersToSceneTests : IDisposable
{
    /// <summary>
    /// Glow starts inactive, so finding it on proves that a touch switched it on; DisableChildren
    /// is what switches it off when the touch finishes.
    /// </summary>
    private const string Scene = """
        { "name": "Follow", "objects": [
          { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "OrthographicSize": 2 } } ] },
          { "name": "Touch", "components": [ { "type": "TouchDetector" } ] },
          { "name": "Point", "position": [0, 0, 1], "components": [
              { "type": "FollowTouch", "fields": { "onTouchFinish": "DisableChildren" } } ],
            "children": [ { "name": "Glow", "active": false } ] } ] }
        """;

    private readonly HeadlessRunner _runner;
    private readonly PlayerInputs _inputs = new() { WindowSize = new(200, 200) };
    private readonly PointerFeature _pointer = new();

    public FingersToSceneTests()
    {
        TouchDetector.ResetStaticState();
        _runner = new HeadlessRunner(200, 200);
        _runner.LoadSceneText(Scene);
        _pointer.Bind(_runner.World, eventsObject: null);
        Frame(100, 100, false);
    }

    public void Dispose() => TouchDetector.ResetStaticState();

    private void Frame(int x, int y, bool left, bool right = false)
    {
        _pointer.OnInput(_inputs.Frame(x, y, left, right: right));
        _pointer.BeforeFrame(HeadlessRunner.DefaultFrameTime);
        _runner.Step();
    }

    private SceneObject Point => _runner.World.FindActiveObject("Point")!;

    private Vector3 PointPosition => Point.Transform.Position;

    private bool GlowOn => Point.Children[0].IsActive;

    [Fact]
    public void A_left_drag_moves_the_object_under_the_pointer_with_its_glow_on_until_release()
    {
        Frame(150, 50, true);
        // The view is 4 units high (twice the orthographic size) over 200 pixels, so 50 pixels
        // make a unit: x = (150 - 100) / 50 = 1 and y = (100 - 50) / 50 = 1, as pixel y runs
        // downwards. The z of 1 is the object's own and is kept.
        Assert.Equal(new Vector3(1f, 1f, 1f), PointPosition);
        Assert.True(GlowOn);
        Frame(50, 150, true);
        Assert.Equal(new Vector3(-1f, -1f, 1f), PointPosition);
        Frame(50, 150, false);
        Assert.False(GlowOn);
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void With_finger_one_pinned_the_dragging_finger_decides_and_its_release_switches_the_glow_off()
    {
        Frame(150, 150, false, right: true);
        Assert.Equal(new Vector3(1f, -1f, 1f), PointPosition);
        // The right button is already up here, yet its finger stays pinned at (150, 150) while the
        // left button adds a second one.
        Frame(50, 50, true);
        Frame(100, 50, true);
        Assert.Equal(new Vector3(0f, 1f, 1f), PointPosition);
        Frame(100, 50, false);
        Assert.False(GlowOn);
        // The pinned finger goes on being reported: the object goes back under it.
        Frame(100, 50, false);
        Assert.Equal(new Vector3(1f, -1f, 1f), PointPosition);
    }
}
