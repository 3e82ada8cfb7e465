/*
 * Checks both outputs of PointerFeature: touch messages to a named events object, in window pixels
 * with y down, and fingers in the engine's input, with y up. Frame runs the order the feature
 * needs: OnInput, BeforeFrame, then the world's step, after which the tests read the results. The
 * left button drives finger zero and a right click pins or lifts finger one. The window is 400 by
 * 800, so the engine's y is 800 minus the window's y.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Input;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class PointerFeatureTests
{
    /// <summary>
    /// Collects the parameters of the messages sent to its object, in order of arrival.
    /// </summary>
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

    /// <summary>
    /// The name must equal the one given to Bind, or the messages do not reach this inbox.
    /// </summary>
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
        // Five frames give three messages: 0 for the press, 2 for the move and 1 for the release.
        // Hovering and holding still send nothing, and the release carries its own new position
        // without a move before it.
        Assert.Equal(["0", "2", "1"], inbox.Received.Select(p => p["Action"]));
        Assert.Equal(["100", "160", "200"], inbox.Received.Select(p => p["X.0"]));
        Assert.Equal(["500", "500", "520"], inbox.Received.Select(p => p["Y.0"]));
        Assert.All(inbox.Received, p => Assert.Equal("1", p["PointerCount"]));
    }

    /// <summary>
    /// The type of the fourth argument picks the overload: a bool is the right button, an int is
    /// the wheel reading.
    /// </summary>
    private void Frame(int x, int y, bool left, bool right)
    {
        _feature.OnInput(_inputs.Frame(x, y, left, right: right));
        _feature.BeforeFrame(1f / 30f);
        _world.Step(1f / 30f);
    }

    /// <summary>
    /// The invariant culture keeps the number format the same on every machine, so the texts can be
    /// compared exactly.
    /// </summary>
    private static string Describe(IReadOnlyList<Touch> touches) =>
        string.Join(" ", touches.Select(t => FormattableString.Invariant(
            $"{t.Phase}{t.FingerId}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}")));

    [Fact]
    public void The_same_press_is_finger_zero_of_the_engine_with_the_origin_at_the_bottom()
    {
        var seen = new List<string>();
        // The repeated positions matter: the second frame shows a finger at rest, and the last one
        // shows that an ended finger is gone a frame later.
        foreach (var (x, y, left) in new[] { (100, 500, true), (100, 500, true), (130, 480, true), (160, 470, false), (160, 470, false) })
        {
            Frame(x, y, left);
            seen.Add(Describe(_world.Input.Touches));
        }
        // Up the window is up for the engine: the finger moved 20 pixels up, then 10 more as it was lifted.
        Assert.Equal(["Began0@100,300+0,0", "Stationary0@100,300+0,0", "Moved0@130,320+30,20", "Ended0@160,330+30,10", ""], seen);
    }

    [Fact]
    public void A_second_press_begins_afresh_with_no_delta()
    {
        Frame(100, 100, true);
        Frame(100, 100, false);
        Frame(300, 300, true);
        // The pointer moved 200 pixels between the presses, but a new touch does not inherit that
        // distance.
        Assert.Equal("Began0@300,500+0,0", Describe(_world.Input.Touches));
    }

    [Fact]
    public void A_right_click_pins_finger_one_that_stays_while_finger_zero_drags_and_the_next_right_click_lifts_it()
    {
        var seen = new List<string>();
        // Finger one is pinned at window (300, 200), which is (300, 600) for the engine, and it is
        // listed before finger zero when both are down. The later right click at (50, 50) ends it
        // at its pinned position, not at the pointer.
        foreach (var (x, y, left, right) in new[]
        {
            (300, 200, false, true), (300, 200, false, false), (100, 700, true, false), (150, 650, true, false),
            (150, 650, false, false), (50, 50, false, true), (50, 50, false, false),
        })
        {
            Frame(x, y, left, right);
            seen.Add(Describe(_world.Input.Touches));
        }
        Assert.Equal(
            [
                "Began1@300,600+0,0",
                "Stationary1@300,600+0,0",
                "Stationary1@300,600+0,0 Began0@100,100+0,0",
                "Stationary1@300,600+0,0 Moved0@150,150+50,50",
                "Stationary1@300,600+0,0 Ended0@150,150+0,0",
                "Ended1@300,600+0,0",
                "",
            ],
            seen);
    }

    [Fact]
    public void The_pinned_finger_sends_no_touch_messages()
    {
        var inbox = AddInbox();
        Frame(300, 200, false, true);
        Frame(300, 200, false, false);
        // This second press lifts the finger, so pinning, resting and lifting are covered alike.
        Frame(300, 200, false, true);
        Assert.Empty(inbox.Received);
    }

    [Fact]
    public void A_right_click_outside_the_window_pins_nothing()
    {
        Frame(-5, 200, false, true);
        Assert.False(_feature.IsFingerPinned);
        Assert.Empty(_world.Input.Touches);
    }

    [Fact]
    public void A_window_resize_lifts_the_pinned_finger()
    {
        Frame(300, 200, false, true);
        // The resize comes between frames, so the engine sees the finger end in the next one. The
        // test inputs keep the height of 800, hence y = 600.
        _feature.OnResize(800, 400);
        Frame(300, 200, false, false);
        Assert.False(_feature.IsFingerPinned);
        Assert.Equal("Ended1@300,600+0,0", Describe(_world.Input.Touches));
    }

    [Fact]
    public void A_right_click_on_a_mouse_held_by_another_feature_leaves_the_pin_as_it_is()
    {
        Frame(300, 200, false, true);
        Frame(300, 200, false, false);
        var claimed = _inputs.Frame(100, 100, false, right: true);
        // The claim must fall between building the frame and OnInput, which is why the steps of
        // Frame are written out here.
        claimed.ClaimMouse();
        _feature.OnInput(claimed);
        _feature.BeforeFrame(1f / 30f);
        _world.Step(1f / 30f);
        Assert.True(_feature.IsFingerPinned);
        Assert.Equal("Stationary1@300,600+0,0", Describe(_world.Input.Touches));
    }

    [Fact]
    public void A_press_outside_the_window_is_not_a_touch_but_a_drag_may_leave_it()
    {
        var inbox = AddInbox();
        Frame(-20, 300, true);
        Assert.Empty(inbox.Received);
        // The button is released first, because a press that began outside does not become a touch
        // by moving in.
        Frame(-20, 300, false);
        Frame(390, 300, true);
        Frame(450, 300, true);
        Frame(450, 300, false);
        Assert.Equal(["0", "2", "1"], inbox.Received.Select(p => p["Action"]));
        // The window is 400 pixels wide, so 450 shows that a drag's position is not clamped to the
        // edge.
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
        // The left button is still down, yet the claim ends the touch with a release message, so
        // the receiver is not left with a finger that stays down.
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
        // Two separate presses are made, so a note written for each touch would be found twice.
        Assert.Single(_log.Entries, e => e.Text.Contains("'EventsProxy'", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_engine_mouse_follows_the_pointer_and_the_wheel_in_notches()
    {
        // The first frame sets the wheel's starting point at 0, from which the next frame's turn
        // is measured.
        Frame(50, 700, false, 0);
        Frame(60, 650, false, 240);
        Assert.Equal(new Vector2(60, 150), _world.Input.MousePosition);
        // The reading rose by 240, which is two notches of 120. An unchanged reading in the next
        // frame gives zero, as the engine gets the turn and not the total.
        Assert.Equal(new Vector2(0, 2), _world.Input.MouseScrollDelta);
        Frame(60, 650, false, 240);
        Assert.Equal(Vector2.Zero, _world.Input.MouseScrollDelta);
    }
}
