/*
 * Checks PinnedFinger, a small state machine fed once a frame with the right button, the pointer
 * and two flags. A fresh press inside the window pins a finger, the next press lifts it, and
 * holding or releasing the button changes nothing.
 */
using System.Numerics;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class PinnedFingerTests
{
    /// <summary>
    /// One frame per entry: "R" right button held ("r" released), "o" pointer outside the window,
    /// "c" mouse claimed by another feature; the pointer is at (frame index * 10, 50).
    /// </summary>
    [Theory]
    [InlineData("r R R r r", "None Pinned None None None")]
    [InlineData("R r R r", "Pinned None Lifted None")]
    [InlineData("Ro r R", "None None Pinned")]
    [InlineData("R r Rc r R", "Pinned None None None Lifted")]
    [InlineData("Rc R r R", "None None None Pinned")]
    [InlineData("R rc Rc", "Pinned None None")]
    public void Right_clicks_pin_and_lift_the_second_finger(string frames, string expected)
    {
        var pin = new PinnedFinger();
        // Select is lazy, so the updates run in order while Join reads them; reading the sequence
        // twice would replay the frames on the same pin. In "Rc R r R" the claimed press is used
        // up, and the button must be released before a press pins.
        var changes = frames.Split(' ').Select((frame, i) =>
            pin.Update(frame.Contains('R'), new Vector2(i * 10, 50), inWindow: !frame.Contains('o'), mouseClaimed: frame.Contains('c')));
        Assert.Equal(expected, string.Join(" ", changes));
    }

    [Fact]
    public void The_finger_stays_where_it_was_pinned_while_the_pointer_moves_on()
    {
        var pin = new PinnedFinger();
        pin.Update(true, new Vector2(30, 40), true, false);
        pin.Update(false, new Vector2(300, 400), true, false);
        Assert.Equal(new Vector2(30, 40), pin.WindowPosition);
        pin.Update(true, new Vector2(90, 90), true, false);
        // The second press lifts the finger wherever the pointer is; it does not move the pin to
        // (90, 90).
        Assert.Null(pin.WindowPosition);
    }

    [Fact]
    public void Lifting_without_a_pin_changes_nothing()
    {
        var pin = new PinnedFinger();
        Assert.Equal(PinChange.None, pin.Lift());
        pin.Update(true, Vector2.Zero, true, false);
        Assert.Equal(PinChange.Lifted, pin.Lift());
        Assert.Equal(PinChange.None, pin.Lift());
    }
}
