/*
 * Plays finger taps into a world and counts how often the gesture asks the host to open the
 * settings. Rig holds the runner, the gesture and the request counter, and each Tap is a frame
 * with the finger down, a frame with it lifted and an optional idle frame. The runner is fixed at
 * 100 dpi so that a shift in pixels has a known physical size.
 */
using Corvane.Engine;
using System.Numerics;
using Corvane.Engine.Hosting;
using Corvane.Engine.Input;

namespace Engine.Tests.Input;

public sealed class OpenSettingsOnMultiTapTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Runner = new(dpi: 100f);
        public readonly OpenSettingsOnMultiTap Gesture;
        public int Requests;

        public Rig()
        {
            Gesture = Runner.World.CreateObject("Settings Gesture").AddComponent<OpenSettingsOnMultiTap>();
            Runner.World.Host.OpenSettingsRequested += () => Requests++;
            Runner.Step();
        }

        // One frame with a finger coming down at x, then idle frames filling the pause.
        public void Tap(float x, float pauseSeconds = 0.1f)
        {
            Runner.SetTouches(new Touch(0, new Vector2(x, 500f), Vector2.Zero, TouchPhase.Began));
            Runner.Step(frameTime: 0.05f);
            Runner.SetTouches(new Touch(0, new Vector2(x, 500f), Vector2.Zero, TouchPhase.Ended));
            Runner.Step(frameTime: 0.05f);
            // A given touch list stands until it is cleared, so without this the idle frame would
            // show the ended touch again.
            Runner.Input.ClearTouches();
            if (pauseSeconds > 0f) Runner.Step(frameTime: pauseSeconds);
        }
    }

    [Fact]
    public void Two_quick_taps_ask_the_host_once_and_a_third_starts_a_new_series()
    {
        var rig = new Rig();
        rig.Tap(100f);
        Assert.Equal(0, rig.Requests);
        rig.Tap(110f);
        Assert.Equal(1, rig.Requests);
        // The request ended the series, so this tap counts as the first of a new one and the next
        // tap completes it.
        rig.Tap(110f);
        Assert.Equal(1, rig.Requests);
        rig.Tap(110f);
        Assert.Equal(2, rig.Requests);
    }

    /// <summary>
    /// Counting the two 0.05 s touch frames, the taps start 0.6 s apart in the first row and 0.2 s
    /// apart in the second, so each row breaks one limit only.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]     // too slow
    [InlineData(0.1f, 100f)]   // too far: 1 inch at 100 dpi
    public void Taps_too_slow_or_too_far_apart_do_not_count_as_a_series(float pause, float shift)
    {
        var rig = new Rig();
        rig.Tap(100f, pause);
        rig.Tap(100f + shift, pause);
        Assert.Equal(0, rig.Requests);
    }

    [Fact]
    public void A_disabled_gesture_counts_nothing_and_a_triple_tap_setting_needs_three()
    {
        var rig = new Rig();
        rig.Gesture.Enabled = false;
        rig.Tap(100f);
        rig.Tap(100f);
        Assert.Equal(0, rig.Requests);

        rig.Gesture.Enabled = true;
        rig.Gesture.TapCount = 3;
        // Had the two taps made while disabled been counted, this one would already complete the
        // series of three.
        rig.Tap(100f);
        rig.Tap(100f);
        Assert.Equal(0, rig.Requests);
        rig.Tap(100f);
        Assert.Equal(1, rig.Requests);
    }
}
