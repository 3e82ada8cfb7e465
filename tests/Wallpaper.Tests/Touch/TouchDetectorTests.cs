/*
 * Checks how TouchDetector turns the touches of a frame into start, continue and finish reports,
 * sent to static callbacks and to registered ITouchListener objects. Recorders and callbacks write
 * into one shared list of strings, so a test can compare the exact order of all reports. Touches
 * come in two ways: Frame sets them with a chosen phase, while the FingerDown, FingerMove and
 * FingerCancel calls leave the phases to the engine. Callbacks and listeners are static, hence the
 * shared test collection, the clearing in the constructor and the reset in Dispose.
 */
using Corvane.Engine;
using System.Numerics;
using Corvane.Engine.Hosting;
using Corvane.Engine.Input;
using Corvane.Vesk.TouchController;
using Wallpaper.Tests.Common;

using Corvane.Vesk;

namespace Wallpaper.Tests.Touch;

using Touch = Corvane.Engine.Input.Touch;

[Collection("Static state")]
public sealed class TouchDetectorTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly List<string> _reports = new();

    public TouchDetectorTests()
    {
        HubHarness.ClearHubs();
        _runner = new HeadlessRunner();
        _runner.World.CreateObject("Touch").AddComponent<TouchDetector>();
    }

    /// <summary>
    /// xUnit calls this after every test, also a failed one, so callbacks and listeners registered
    /// here do not reach the next test.
    /// </summary>
    public void Dispose() => TouchDetector.ResetStaticState();

    /// <summary>Writes each report as "who kind finger" into the shared list, so order across callbacks and listeners shows.</summary>
    private sealed class Recorder(List<string> reports, string name) : ITouchListener
    {
        public void OnTouchStart(Touch touch) => reports.Add($"{name} start {touch.FingerId}");
        public void OnTouchContinues(Touch touch) => reports.Add($"{name} continues {touch.FingerId}");
        public void OnTouchFinish(Touch touch) => reports.Add($"{name} finish {touch.FingerId}");
    }

    private void SubscribeCallbacks()
    {
        // These lambdas are not kept, so a test cannot unsubscribe them one by one; they stay
        // until the static state is reset.
        TouchDetector.OnTouchStart += t => _reports.Add($"callback start {t.FingerId}");
        TouchDetector.OnTouchContinues += t => _reports.Add($"callback continues {t.FingerId}");
        TouchDetector.OnTouchFinish += t => _reports.Add($"callback finish {t.FingerId}");
    }

    /// <summary>
    /// Returns the recorder because unregistering needs the same instance.
    /// </summary>
    private Recorder Listen(string name = "listener")
    {
        var recorder = new Recorder(_reports, name);
        TouchDetector.RegisterListener(recorder);
        return recorder;
    }

    private void Frame(params Touch[] touches)
    {
        _runner.SetTouches(touches);
        _runner.Step();
    }

    /// <summary>
    /// The position differs by finger, (100, 200) for finger 0 and (200, 200) for finger 1, though
    /// the reports carry just the finger number.
    /// </summary>
    private static Touch At(int finger, TouchPhase phase) => new(finger, new Vector2(100 * (finger + 1), 200), Vector2.Zero, phase);

    [Theory]
    [InlineData(TouchPhase.Began, "start")]
    [InlineData(TouchPhase.Moved, "continues")]
    [InlineData(TouchPhase.Stationary, "continues")]
    [InlineData(TouchPhase.Ended, "finish")]
    [InlineData(TouchPhase.Canceled, "finish")]
    public void Each_phase_is_reported_as_its_kind_to_callbacks_then_listeners(TouchPhase phase, string kind)
    {
        SubscribeCallbacks();
        Listen();
        Frame(At(0, phase));
        // Five phases fold into three kinds: Moved and Stationary both continue, Ended and
        // Canceled both finish. The callback comes before the listener.
        Assert.Equal([$"callback {kind} 0", $"listener {kind} 0"], _reports);
    }

    [Fact]
    public void Two_fingers_in_one_frame_are_reported_in_the_engines_order_callbacks_first_for_each()
    {
        SubscribeCallbacks();
        Listen("first");
        Listen("second");
        _runner.Input.FingerDown(0, new Vector2(10, 10));
        _runner.Step();
        // Drops the start of finger 0, so the list holds one frame in which finger 0 continues and
        // finger 1 starts.
        _reports.Clear();

        _runner.Input.FingerMove(0, new Vector2(20, 10));
        _runner.Input.FingerDown(1, new Vector2(300, 300));
        _runner.Step();

        // The outer order is by finger and the inner one by receiver: finger 0 goes to the
        // callback and both listeners, in order of registration, before finger 1 is reported at
        // all.
        Assert.Equal(
            [
                "callback continues 0", "first continues 0", "second continues 0",
                "callback start 1", "first start 1", "second start 1",
            ],
            _reports);
    }

    [Fact]
    public void A_canceled_finger_from_the_engine_is_reported_as_a_finish()
    {
        Listen();
        _runner.Input.FingerDown(2, new Vector2(10, 10));
        _runner.Step();
        _runner.Input.FingerCancel(2);
        _runner.Step();
        // One frame more than the cancel needs, to show that the finish is not repeated.
        _runner.Step();
        Assert.Equal(["listener start 2", "listener finish 2"], _reports);
    }

    [Fact]
    public void A_stationary_finger_is_a_continuation_in_every_frame_it_stays_down()
    {
        Listen();
        _runner.Input.FingerDown(0, new Vector2(10, 10));
        // One start and three continuations for four frames, with no input after the first.
        _runner.Step(4);
        Assert.Equal(["listener start 0", "listener continues 0", "listener continues 0", "listener continues 0"], _reports);
    }

    [Fact]
    public void A_listener_registered_mid_touch_accepts_a_finish_without_a_start()
    {
        Frame(At(0, TouchPhase.Began));
        // Registered after the start has been reported. The detector does not track which listener
        // saw which start, so listeners must cope with a finish on its own.
        Listen();
        Frame(At(0, TouchPhase.Ended));
        Assert.Equal(["listener finish 0"], _reports);
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void A_listener_registered_twice_hears_twice_and_one_unregister_removes_one_entry()
    {
        var twice = Listen();
        // The list keeps duplicates, so every registration needs its own unregister call.
        TouchDetector.RegisterListener(twice);
        Frame(At(0, TouchPhase.Began));
        Assert.Equal(["listener start 0", "listener start 0"], _reports);

        _reports.Clear();
        TouchDetector.UnregisterListener(twice);
        Frame(At(0, TouchPhase.Moved));
        Assert.Equal(["listener continues 0"], _reports);

        _reports.Clear();
        TouchDetector.UnregisterListener(twice);
        // By now no entry is left; unregistering an unknown listener does nothing and does not
        // throw.
        TouchDetector.UnregisterListener(twice);
        Frame(At(0, TouchPhase.Ended));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_frame_without_touches_calls_nothing()
    {
        SubscribeCallbacks();
        Listen();
        _runner.Step(3);
        Assert.Empty(_reports);
        Assert.Empty(_runner.Errors);
    }

    [Fact]
    public void Two_detectors_report_every_touch_twice()
    {
        // Each detector reports the whole frame to the same static list, so a scene with two
        // doubles every report.
        _runner.World.CreateObject("Second touch").AddComponent<TouchDetector>();
        Listen();
        Frame(At(0, TouchPhase.Began));
        Assert.Equal(["listener start 0", "listener start 0"], _reports);
    }

    [Fact]
    public void Without_a_detector_nothing_is_reported_though_listeners_register()
    {
        // The constructor has already made a world with a detector. A second runner without one is
        // used instead, and it is the one stepped, so the listener is registered with nobody to
        // call it.
        HubHarness.ClearHubs();
        var runner = new HeadlessRunner();
        Listen();
        runner.SetTouches(At(0, TouchPhase.Began));
        runner.Step();
        Assert.Empty(_reports);
    }

    [Fact]
    public void An_unsubscribed_callback_hears_no_more()
    {
        // Held in a variable because the same delegate is needed to unsubscribe; a second lambda
        // with the same body would not match.
        TouchDetector.OnTouchStartCallback callback = t => _reports.Add("callback start");
        TouchDetector.OnTouchStart += callback;
        Frame(At(0, TouchPhase.Began));
        TouchDetector.OnTouchStart -= callback;
        Frame(At(1, TouchPhase.Began));
        Assert.Equal(["callback start"], _reports);
    }

    private sealed class Failing : ITouchListener
    {
        public void OnTouchStart(Touch touch) => throw new InvalidOperationException("listener broke");
        public void OnTouchContinues(Touch touch) { }
        public void OnTouchFinish(Touch touch) { }
    }

    [Fact]
    public void A_failing_listener_ends_that_frames_reports_with_a_logged_error_and_the_next_frame_starts_afresh()
    {
        // Registered before the recorder, so its exception comes before the recorder's turn. It
        // also cuts off finger 1, which is why the list stays empty.
        TouchDetector.RegisterListener(new Failing());
        Listen();
        Frame(At(0, TouchPhase.Began), At(1, TouchPhase.Moved));
        Assert.Empty(_reports);
        Assert.Contains(_runner.Errors, e => e.Exception?.Message == "listener broke");

        // Moved does not make the failing listener throw, and it is still registered; both fingers
        // now get through to the recorder.
        Frame(At(0, TouchPhase.Moved), At(1, TouchPhase.Moved));
        Assert.Equal(["listener continues 0", "listener continues 1"], _reports);
    }

    private sealed class RegistersAnother(List<string> reports) : ITouchListener
    {
        /// <summary>
        /// Adds to the listener list while the detector is going through it.
        /// </summary>
        public void OnTouchStart(Touch touch) => TouchDetector.RegisterListener(new Recorder(reports, "late"));
        public void OnTouchContinues(Touch touch) { }
        public void OnTouchFinish(Touch touch) { }
    }

    [Fact]
    public void A_listener_that_changes_the_list_during_a_report_ends_that_frames_reports_with_an_error()
    {
        TouchDetector.RegisterListener(new RegistersAnother(_reports));
        Listen();
        Frame(At(0, TouchPhase.Began));
        Assert.Empty(_reports);
        // A List enumerator throws InvalidOperationException on its next step once the list has
        // changed, so the recorder registered second is not reached.
        Assert.Single(_runner.Errors, e => e.Exception is InvalidOperationException);

        Frame(At(0, TouchPhase.Ended));
        // The addition itself has held: the late recorder is called from the next frame on, after
        // those registered before it.
        Assert.Equal(["listener finish 0", "late finish 0"], _reports);
    }

    [Fact]
    public void A_missing_listener_is_refused()
    {
        // Refused at registration, where the caller can be found, and not later during a touch.
        Assert.Throws<ArgumentNullException>(() => TouchDetector.RegisterListener(null!));
    }

    private sealed class MouseProbe : TouchDetector
    {
        /// <summary>
        /// Opens the inherited mouse conversion to the test, which calls it directly without
        /// stepping a frame.
        /// </summary>
        public Touch Read() => mouseToTouch();
    }

    [Fact]
    public void The_mouse_as_a_touch_carries_its_position_and_wheel_delta_and_zero_elsewhere()
    {
        var probe = _runner.World.CreateObject("Probe").AddComponent<MouseProbe>();
        _runner.Input.MousePosition = new Vector2(12, 34);
        _runner.Input.MouseScrollDelta = new Vector2(0, 2);
        var touch = probe.Read();
        // The delta carries the wheel movement and not the pointer's. Raw position, tap count and
        // pressure are set to zero outright, so the comparison does not rest on what the Touch
        // constructor puts there.
        Assert.Equal(new Touch(0, new Vector2(12, 34), new Vector2(0, 2), TouchPhase.Began)
        {
            RawPosition = Vector2.Zero,
            TapCount = 0,
            Pressure = 0f,
        }, touch);
        Assert.Equal((0f, 0f, 0f, 0f, TouchKind.Direct), (touch.DeltaTime, touch.Radius, touch.StylusElevation, touch.StylusBearing, touch.Kind));
    }

    [Fact]
    public void The_mouse_makes_no_reports()
    {
        Listen();
        // Moving the mouse with a detector and a listener in place yields no touch, so mouse input
        // reaches listeners only if some code passes the converted touch on.
        _runner.Input.MousePosition = new Vector2(12, 34);
        _runner.Step(2);
        Assert.Empty(_reports);
    }
}
