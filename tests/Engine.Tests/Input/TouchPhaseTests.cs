/*
 * Checks how finger reports made between frames turn into the touches that each frame shows. In
 * the scripted test, Split cuts the text into frames, Tokens cuts a frame into reports, Apply
 * passes each to InputState, and after World.Step the touch list is turned back into text by
 * Describe and compared. The other tests call InputState directly. Reports must come before the
 * step that is to show them, and a finger shows one phase per frame, so a phase that does not fit
 * waits for a later frame.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Engine.Tests.Input;

/// <summary>
/// Fingers reported between frames and the touch lists the frames show. A script is one entry per
/// frame, separated by '|'; each entry holds the reports made before that frame: "d0@10,20" finger
/// 0 down at (10, 20), "m0@..." moved, "u0@..." lifted, "c0" canceled. An expected list is one
/// entry per frame of touches "B0@10,20+0,0" (phase letter, finger, position, delta); "-" is none.
/// </summary>
public sealed class TouchPhaseTests
{
    private const float FrameSeconds = 1f / 30f;

    /// <summary>
    /// The rows fix these rules. A press is shown at its own position first: down at 10, moved to
    /// 12 and lifted at 40 before one frame gives B at 10, then E at 40 with the whole delta of 30.
    /// A finger lifted and pressed again in one gap shows E, then B a frame later. A second down of
    /// a finger that is already down counts as a move. Touches are listed in the order the fingers
    /// came down, not by number, so finger 3 stands before finger 1.
    /// </summary>
    [Theory]
    [InlineData("d0@10,20 | | m0@15,18 | | u0@15,18 | |",
        "B0@10,20+0,0 | S0@10,20+0,0 | M0@15,18+5,-2 | S0@15,18+0,0 | E0@15,18+0,0 | - | -")]
    [InlineData("d0@10,20 | u0@30,25 |",
        "B0@10,20+0,0 | E0@30,25+20,5 | -")]
    [InlineData("d0@10,20 m0@12,20 u0@40,20 | |",
        "B0@10,20+0,0 | E0@40,20+30,0 | -")]
    [InlineData("d0@10,20 m0@12,20 | |",
        "B0@10,20+0,0 | M0@12,20+2,0 | S0@12,20+0,0")]
    [InlineData("d0@10,20 | m0@11,20 c0 |",
        "B0@10,20+0,0 | C0@11,20+1,0 | -")]
    [InlineData("d0@10,20 | u0@10,20 d0@50,60 | | |",
        "B0@10,20+0,0 | E0@10,20+0,0 | B0@50,60+0,0 | S0@50,60+0,0")]
    [InlineData("d0@10,20 u0@10,20 d0@50,60 u0@50,60 | | | |",
        "B0@10,20+0,0 | E0@10,20+0,0 | B0@50,60+0,0 | E0@50,60+0,0 | -")]
    [InlineData("d0@10,10 d1@90,90 | m0@20,10 | u1@90,90 | u0@20,10 |",
        "B0@10,10+0,0 B1@90,90+0,0 | M0@20,10+10,0 S1@90,90+0,0 | S0@20,10+0,0 E1@90,90+0,0 | E0@20,10+0,0 | -")]
    [InlineData("d3@10,10 | d1@90,90 u3@10,10 | d2@50,50 | |",
        "B3@10,10+0,0 | E3@10,10+0,0 B1@90,90+0,0 | S1@90,90+0,0 B2@50,50+0,0 | S1@90,90+0,0 S2@50,50+0,0")]
    [InlineData("d0@10,10 | d0@30,10 |",
        "B0@10,10+0,0 | M0@30,10+20,0 | S0@30,10+0,0")]
    public void Reported_fingers_give_the_phases_of_each_frame(string script, string expected)
    {
        var world = new World();
        var frames = Split(script);
        var wanted = Split(expected);
        // The two texts may differ in length. Past the end of the script the frames get no
        // reports, and past the end of the expected list they are stepped but not compared, as
        // with a script of five entries against four expected frames.
        int count = Math.Max(frames.Length, wanted.Length);
        for (int frame = 0; frame < count; frame++)
        {
            if (frame < frames.Length)
                foreach (var report in Tokens(frames[frame])) Assert.True(Apply(world.Input, report), $"report {report} refused");
            world.Step(FrameSeconds);
            // Describe gives an empty text for an empty list, so the "-" of the expected text is
            // mapped to that.
            if (frame < wanted.Length)
                Assert.Equal(wanted[frame] == "-" ? "" : wanted[frame], Describe(world.Input.Touches));
        }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_not_lost_by_a_reader_of_either_frame()
    {
        var world = new World();
        var seen = world.CreateObject("Reader").AddComponent<PhaseReader>();
        world.Input.FingerDown(4, new Vector2(5, 5));
        world.Input.FingerUp(4, new Vector2(5, 5));
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
        // Both reports came before the first step, yet the reader sees Began in the first frame
        // and Ended in the second. The third step shows that neither is repeated.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], seen.Phases);
    }

    [Fact]
    public void Touches_after_the_first_carry_the_frame_time_and_the_default_record_fields()
    {
        var world = new World();
        world.Input.FingerDown(0, new Vector2(1, 2));
        world.Step(0.05f);
        var began = Assert.Single(world.Input.Touches);
        // A touch that has just begun has no earlier frame to measure from, so its time is 0; the
        // next frame carries the 0.05 s of its step.
        Assert.Equal(0f, began.DeltaTime);
        world.Step(0.05f);
        var held = Assert.Single(world.Input.Touches);
        Assert.Equal(0.05f, held.DeltaTime);
        Assert.Equal(held.Position, held.RawPosition);
        Assert.Equal((1, 1f, TouchKind.Direct), (held.TapCount, held.Pressure, held.Kind));
    }

    /// <summary>
    /// Each entry makes its report and asserts the refusal itself; the text only names the case.
    /// The last entry needs a valid press and lift first, so it is the one case that leaves touches
    /// behind.
    /// </summary>
    public static TheoryData<string, Action<InputState>> RefusedReports => new()
    {
        { "a down at NaN", i => Assert.False(i.FingerDown(0, new Vector2(float.NaN, 1))) },
        { "a down at infinity", i => Assert.False(i.FingerDown(0, new Vector2(1, float.PositiveInfinity))) },
        { "a move of a finger that is not down", i => Assert.False(i.FingerMove(0, new Vector2(1, 1))) },
        { "a lift of a finger that is not down", i => Assert.False(i.FingerUp(0, new Vector2(1, 1))) },
        { "a cancel of a finger that is not down", i => Assert.False(i.FingerCancel(0)) },
        { "a second lift", i => { i.FingerDown(0, Vector2.One); i.FingerUp(0, Vector2.One); Assert.False(i.FingerUp(0, Vector2.One)); } },
    };

    [Theory]
    [MemberData(nameof(RefusedReports))]
    public void A_report_that_makes_no_sense_is_refused_and_changes_nothing(string _, Action<InputState> report)
    {
        var world = new World();
        report(world.Input);
        Assert.Equal(0, world.Input.FingersDown);
        world.Step(FrameSeconds);
        // For most cases the list is empty and this passes trivially. After the second lift the
        // frame shows the valid press as Began, because its Ended waits for the following frame.
        Assert.All(world.Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
    }

    [Fact]
    public void A_move_to_a_position_that_is_not_finite_keeps_the_finger_where_it_was()
    {
        var world = new World();
        world.Input.FingerDown(0, new Vector2(10, 10));
        world.Step(FrameSeconds);
        // One coordinate that is not finite is enough to refuse the report. The refused lift also
        // leaves the finger down, so the frame shows it stationary at (10, 10) with no delta.
        Assert.False(world.Input.FingerMove(0, new Vector2(float.NaN, 0)));
        Assert.False(world.Input.FingerUp(0, new Vector2(0, float.NegativeInfinity)));
        world.Step(FrameSeconds);
        Assert.Equal("S0@10,10+0,0", Describe(world.Input.Touches));
    }

    [Fact]
    public void Presses_beyond_the_limit_are_refused_until_a_finger_has_gone()
    {
        var world = new World();
        for (int id = 0; id < TouchTracker.MaxContacts; id++) Assert.True(world.Input.FingerDown(id, new Vector2(id, id)));
        // The finger number 1000 is not the problem: the same number is accepted below once a
        // place is free.
        Assert.False(world.Input.FingerDown(1000, Vector2.Zero));
        world.Step(FrameSeconds);
        Assert.Equal(TouchTracker.MaxContacts, world.Input.TouchCount);
        world.Input.FingerUp(0, Vector2.Zero);
        // The first step shows the lifted finger as ended and the second drops it from the list,
        // so its place is free for the new press.
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
        Assert.True(world.Input.FingerDown(1000, Vector2.Zero));
    }

    [Fact]
    public void Cancelling_all_fingers_ends_each_that_is_down_as_canceled()
    {
        var world = new World();
        world.Input.FingerDown(0, new Vector2(1, 1));
        world.Input.FingerDown(1, new Vector2(2, 2));
        world.Step(FrameSeconds);
        // Finger 1 is lifted before the cancel and must keep its Ended phase; only finger 0, still
        // down, becomes Canceled. FingersDown falls to 0 at once, while the touch list follows at
        // the next step.
        world.Input.FingerUp(1, new Vector2(2, 2));
        world.Input.CancelAllFingers();
        Assert.Equal(0, world.Input.FingersDown);
        world.Step(FrameSeconds);
        Assert.Equal("C0@1,1+0,0 E1@2,2+0,0", Describe(world.Input.Touches));
    }

    [Fact]
    public void A_given_list_stands_over_the_reported_fingers_until_it_is_cleared()
    {
        var world = new World();
        world.Input.FingerDown(0, new Vector2(10, 10));
        world.Input.SetTouches([new Touch(7, new Vector2(1, 1), Vector2.Zero, TouchPhase.Canceled)]);
        // Two steps show that a given list is repeated unchanged: even a canceled touch neither
        // disappears nor changes phase.
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
        Assert.Equal("C7@1,1+0,0", Describe(world.Input.Touches));
        world.Input.ClearTouches();
        world.Step(FrameSeconds);
        // The press of finger 0 was reported before the list was set but has not been shown yet,
        // so it still starts with Began rather than appearing as already held.
        Assert.Equal("B0@10,10+0,0", Describe(world.Input.Touches));
        world.Step(FrameSeconds);
        Assert.Equal("S0@10,10+0,0", Describe(world.Input.Touches));
    }

    private sealed class PhaseReader : Component
    {
        public readonly List<TouchPhase> Phases = new();

        /// <summary>
        /// Reads the touches from inside the frame, as a component would, so the recorded phases
        /// are those visible during a frame step.
        /// </summary>
        protected internal override void OnFrame()
        {
            var touches = World.Input.Touches;
            for (int i = 0; i < touches.Count; i++) Phases.Add(touches[i].Phase);
        }
    }

    /// <summary>
    /// Empty entries are kept because they stand for frames without reports: "d0@10,20 | |" gives
    /// three frames.
    /// </summary>
    private static string[] Split(string text) => text.Split('|').Select(s => s.Trim()).ToArray();

    /// <summary>
    /// Empty pieces are dropped here, so a frame without reports yields no tokens.
    /// </summary>
    private static string[] Tokens(string frame) => frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Returns what InputState answers, false meaning refused. For "d0@10,20" the '@' is at index
    /// 2, so the finger is the text between index 1 and 2, "0", and the point is "10,20". "c0" has
    /// no '@', so the finger number runs to the end and the position goes unused.
    /// </summary>
    private static bool Apply(InputState input, string report)
    {
        int at = report.IndexOf('@');
        int finger = int.Parse(report[1..(at < 0 ? report.Length : at)], CultureInfo.InvariantCulture);
        var position = at < 0 ? Vector2.Zero : ParsePoint(report[(at + 1)..]);
        return report[0] switch
        {
            'd' => input.FingerDown(finger, position),
            'm' => input.FingerMove(finger, position),
            'u' => input.FingerUp(finger, position),
            'c' => input.FingerCancel(finger),
            _ => throw new ArgumentException($"Unknown report {report}"),
        };
    }

    private static Vector2 ParsePoint(string text)
    {
        var parts = text.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The letter is picked by the numeric value of the phase, so "BMSEC" must stay in the order of
    /// the TouchPhase values. Invariant formatting keeps the decimal point, since the comma
    /// separates coordinates. A delta of (5, -2) is written "+5,-2".
    /// </summary>
    private static string Describe(IReadOnlyList<Touch> touches) =>
        string.Join(" ", touches.Select(t => FormattableString.Invariant(
            $"{"BMSEC"[(int)t.Phase]}{t.FingerId}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}")));
}
