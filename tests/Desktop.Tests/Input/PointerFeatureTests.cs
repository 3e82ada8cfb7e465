using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Input;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class PointerFeatureTests
{
    private sealed class TouchInbox : Component
    {
        public readonly List<Dictionary<string, string>> Received = new();

        public void Receive(string text) => Received.Add(EventsProxyMessage.Deserialize(text).GetDataParameters());
    }

    private readonly World _world = new();
    private readonly PlayerInputs _inputs = new();
    private readonly PointerFeature _feature = new();
    private readonly MemoryLogSink _log = new();

    public PointerFeatureTests()
    {
        _world.Log.AddSink(_log);
        _feature.Bind(_world, "EventsProxy");
    }

    private TouchInbox AddInbox() => _world.CreateObject("EventsProxy").AddComponent<TouchInbox>();

    private void Frame(int x, int y, bool left, int wheel = 0)
    {
        _feature.OnInput(_inputs.Frame(x, y, left, wheel));
        _feature.BeforeFrame(1f / 30f);
        _world.Step(1f / 30f);
    }

    [Fact]
    public void A_drag_reaches_the_events_object_as_touch_messages_in_window_pixels()
    {
        var inbox = AddInbox();
        Frame(100, 500, false);
        Frame(100, 500, true);
        Frame(160, 500, true);
        Frame(160, 500, true);
        Frame(200, 520, false);
        Assert.Equal(["0", "2", "1"], inbox.Received.Select(p => p["Action"]));
        Assert.Equal(["100", "160", "200"], inbox.Received.Select(p => p["X.0"]));
        Assert.Equal(["500", "500", "520"], inbox.Received.Select(p => p["Y.0"]));
        Assert.All(inbox.Received, p => Assert.Equal("1", p["PointerCount"]));
    }

    [Fact]
    public void The_same_press_is_finger_zero_of_the_engine_with_the_origin_at_the_bottom()
    {
        var phases = new List<TouchPhase>();
        var positions = new List<Vector2>();
        foreach (var (x, y, left) in new[] { (100, 500, true), (100, 500, true), (130, 480, true), (130, 480, false) })
        {
            _feature.OnInput(_inputs.Frame(x, y, left));
            _feature.BeforeFrame(1f / 30f);
            var touch = Assert.Single(_world.Input.Touches);
            Assert.Equal(0, touch.FingerId);
            phases.Add(touch.Phase);
            positions.Add(touch.Position);
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(new Vector2(130, 800 - 480), positions[2]);
        _feature.OnInput(_inputs.Frame(130, 480, false));
        _feature.BeforeFrame(1f / 30f);
        Assert.Empty(_world.Input.Touches);
    }

    [Fact]
    public void A_press_outside_the_window_is_not_a_touch_but_a_drag_may_leave_it()
    {
        var inbox = AddInbox();
        Frame(-20, 300, true);
        Assert.Empty(inbox.Received);
        Frame(-20, 300, false);
        Frame(390, 300, true);
        Frame(450, 300, true);
        Frame(450, 300, false);
        Assert.Equal(["0", "2", "1"], inbox.Received.Select(p => p["Action"]));
        Assert.Equal("450", inbox.Received[1]["X.0"]);
    }

    [Fact]
    public void A_mouse_held_by_another_feature_lifts_the_finger()
    {
        var inbox = AddInbox();
        Frame(100, 100, true);
        var input = _inputs.Frame(120, 100, true);
        input.ClaimMouse();
        _feature.OnInput(input);
        _feature.BeforeFrame(1f / 30f);
        _world.Step(1f / 30f);
        Assert.Equal(["0", "1"], inbox.Received.Select(p => p["Action"]));
    }

    [Fact]
    public void Without_the_events_object_touches_stay_engine_input_and_the_log_says_so_once()
    {
        Frame(100, 100, true);
        Frame(120, 100, true);
        Frame(120, 100, false);
        Frame(140, 100, true);
        Frame(140, 100, false);
        Assert.Single(_log.Entries, e => e.Text.Contains("'EventsProxy'", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_engine_mouse_follows_the_pointer_and_the_wheel_in_notches()
    {
        Frame(50, 700, false, 0);
        Frame(60, 650, false, 240);
        Assert.Equal(new Vector2(60, 150), _world.Input.MousePosition);
        Assert.Equal(new Vector2(0, 2), _world.Input.MouseScrollDelta);
        Frame(60, 650, false, 240);
        Assert.Equal(Vector2.Zero, _world.Input.MouseScrollDelta);
    }
}
