/*
 * Checks how PlayerInput.Advance merges the polled device state with the edges, the presses and
 * releases queued since the last frame. Button edges are spread out one a frame, so that a click
 * shorter than a frame is still seen down and then up, whereas a key's press and release both show
 * in the frame they arrive in. The Frame helpers supply both sources, and the tests read the
 * result from the shared input; the last one follows a click on through PointerFeature into the
 * world's touches.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

/// <summary>Presses and releases that came as events between two frames, as the frame's input shows them.</summary>
public sealed class PressReplayTests
{
    private static readonly Point Size = new(400, 800);
    private readonly PlayerInput _input = new();

    private static InputEdge Left(bool down) => new(InputEdgeKind.Button, InputEventQueue.LeftButton, down);

    private static InputEdge Key(Keys key, bool down) => new(InputEdgeKind.Key, (int)key, down);

    private void Frame(bool leftPolled, params InputEdge[] edges) => Frame(leftPolled, [], edges);

    private void Frame(bool leftPolled, Keys[] keysPolled, params InputEdge[] edges)
    {
        var mouse = new MouseState(200, 400, 0, leftPolled ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        _input.Advance(new KeyboardState(keysPolled), mouse, true, Size, edges);
    }

    /// <summary>
    /// Take the click let go and pressed again: frame 2 gets both edges but shows only the release
    /// (R), frame 3 plays the waiting press (P), and frame 4 has no edges left and shows the polled
    /// button (P). Frames with no edges of their own end the rows to give the queue time to empty.
    /// </summary>
    public static TheoryData<string, InputEdge[][], bool[], string> Clicks => new()
    {
        // name, edges of each frame, the polled button in each frame, the button the frames show
        { "a click inside one frame is held a frame, then let go", [[Left(true), Left(false)], [], []], [false, false, false], "PRR" },
        { "a press held over frames", [[Left(true)], [], [Left(false)]], [true, true, false], "PPR" },
        { "let go and pressed again inside one frame", [[Left(true)], [Left(false), Left(true)], [], []], [true, true, true, true], "PRPP" },
        { "two clicks inside one frame", [[Left(true), Left(false), Left(true), Left(false)], [], [], [], []], [false, false, false, false, false], "PRPRR" },
        { "no events: the polled state", [[], []], [true, false], "PR" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Button_presses_and_releases_are_played_back_one_a_frame_in_order(string what, InputEdge[][] frames, bool[] polled, string expected)
    {
        var shown = "";
        for (int i = 0; i < frames.Length; i++)
        {
            Frame(polled[i], frames[i]);
            shown += _input.Mouse.LeftButton == ButtonState.Pressed ? "P" : "R";
        }
        // The case's name goes into the message, as the two strings alone would not tell which row
        // failed.
        Assert.True(expected == shown, $"{what}: expected {expected}, got {shown}");
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_counts_as_pressed_in_that_frame_only()
    {
        Frame(false, Key(Keys.F3, true), Key(Keys.F3, false));
        Assert.True(_input.WasKeyPressed(Keys.F3));
        Assert.True(_input.WasKeyReleased(Keys.F3));
        // Both edges count, but the key's state after them is up.
        Assert.False(_input.IsKeyDown(Keys.F3));
        Frame(false);
        Assert.False(_input.WasKeyPressed(Keys.F3));
    }

    [Fact]
    public void A_held_key_s_repeats_are_no_new_presses()
    {
        Frame(false, [Keys.P], Key(Keys.P, true));
        Assert.True(_input.WasKeyPressed(Keys.P));
        // The key is already down, so two more down edges are repeats. Only after the release in
        // the next frame does a down edge count as a press again.
        Frame(false, [Keys.P], Key(Keys.P, true), Key(Keys.P, true));
        Assert.False(_input.WasKeyPressed(Keys.P));
        Frame(false, [], Key(Keys.P, false));
        Frame(false, [Keys.P], Key(Keys.P, true));
        Assert.True(_input.WasKeyPressed(Keys.P));
    }

    [Fact]
    public void A_click_inside_one_frame_reaches_the_scene_as_a_touch_down_and_then_up()
    {
        var world = new Corvane.Engine.World();
        var feature = new PointerFeature();
        feature.Bind(world, null);
        var phases = new List<Corvane.Engine.Input.TouchPhase>();
        // Frame 0 brings both edges and begins the touch, frame 1 plays the release and ends it,
        // and frame 2 must add no touch. Touches are read after each Step, before the next frame
        // replaces them.
        for (int frame = 0; frame < 3; frame++)
        {
            Frame(false, frame == 0 ? [Left(true), Left(false)] : []);
            feature.OnInput(_input);
            feature.BeforeFrame(1f / 30f);
            world.Step(1f / 30f);
            phases.AddRange(world.Input.Touches.ToArray().Select(t => t.Phase));
        }
        Assert.Equal([Corvane.Engine.Input.TouchPhase.Began, Corvane.Engine.Input.TouchPhase.Ended], phases);
    }
}
