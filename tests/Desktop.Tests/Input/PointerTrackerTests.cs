/*
 * Checks how PointerTracker turns one reading a frame (button state, window position, window
 * height) into touch actions. The result depends on the frame before, so each test feeds its own
 * tracker in order: a changed button gives Down or Up, a held one gives Move only if the position
 * changed, and the remaining frames give null. Positions come back in window pixels and again with
 * y counted from the bottom.
 */
using System.Numerics;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class PointerTrackerTests
{
    /// <summary>
    /// Engine y is this minus window y, so a pointer at window y 450 is expected at engine y 350.
    /// </summary>
    private const int Height = 800;

    [Fact]
    public void A_press_drag_and_release_give_down_moves_and_up()
    {
        var tracker = new PointerTracker();
        // The fourth reading repeats (160, 500) with the button held, so it must give null and not
        // a second Move; the seventh does the same for a released button.
        var frames = new[]
        {
            tracker.Update(false, new Vector2(10, 10), Height),
            tracker.Update(true, new Vector2(100, 500), Height),
            tracker.Update(true, new Vector2(160, 500), Height),
            tracker.Update(true, new Vector2(160, 500), Height),
            tracker.Update(true, new Vector2(200, 520), Height),
            tracker.Update(false, new Vector2(210, 530), Height),
            tracker.Update(false, new Vector2(210, 530), Height),
        };
        Assert.Equal(new int?[] { null, TouchAction.Down, TouchAction.Move, null, TouchAction.Move, TouchAction.Up, null }, frames.Select(f => f.Action));
    }

    [Fact]
    public void Messages_keep_window_pixels_and_the_engine_point_counts_from_the_bottom()
    {
        var tracker = new PointerTracker();
        tracker.Update(true, new Vector2(100, 500), Height);
        var move = tracker.Update(true, new Vector2(160, 450), Height);
        Assert.Equal(new Vector2(160, 450), move.WindowPosition);
        Assert.Equal(new Vector2(160, Height - 450), move.EnginePosition);
    }

    [Fact]
    public void The_release_is_reported_where_the_button_came_up()
    {
        var tracker = new PointerTracker();
        tracker.Update(true, new Vector2(100, 100), Height);
        var up = tracker.Update(false, new Vector2(130, 90), Height);
        Assert.Equal(TouchAction.Up, up.Action);
        Assert.Equal(new Vector2(130, 90), up.WindowPosition);
        Assert.Equal(new Vector2(130, Height - 90), up.EnginePosition);
        Assert.False(tracker.IsDown);
    }

    [Fact]
    public void A_second_press_is_a_down_again()
    {
        var tracker = new PointerTracker();
        tracker.Update(true, new Vector2(100, 100), Height);
        tracker.Update(false, new Vector2(100, 100), Height);
        var again = tracker.Update(true, new Vector2(400, 300), Height);
        Assert.Equal(TouchAction.Down, again.Action);
        Assert.True(tracker.IsDown);
    }
}
