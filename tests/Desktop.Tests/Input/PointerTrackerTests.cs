using System.Numerics;
using Corvane.Engine.Input;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class PointerTrackerTests
{
    private const int Height = 800;

    [Fact]
    public void A_press_drag_and_release_give_down_moves_and_up_with_matching_phases()
    {
        var tracker = new PointerTracker();
        var frames = new[]
        {
            tracker.Update(false, new Vector2(10, 10), Height, 0.016f),
            tracker.Update(true, new Vector2(100, 500), Height, 0.016f),
            tracker.Update(true, new Vector2(160, 500), Height, 0.016f),
            tracker.Update(true, new Vector2(160, 500), Height, 0.016f),
            tracker.Update(true, new Vector2(200, 520), Height, 0.016f),
            tracker.Update(false, new Vector2(210, 530), Height, 0.016f),
            tracker.Update(false, new Vector2(210, 530), Height, 0.016f),
        };
        Assert.Equal(new int?[] { null, TouchAction.Down, TouchAction.Move, null, TouchAction.Move, TouchAction.Up, null }, frames.Select(f => f.Action));
        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, frames.Select(f => f.Touch?.Phase));
        Assert.All(frames.Where(f => f.Touch is not null), f => Assert.Equal(0, f.Touch!.Value.FingerId));
    }

    [Fact]
    public void Messages_keep_window_pixels_and_touches_count_from_the_bottom()
    {
        var tracker = new PointerTracker();
        tracker.Update(true, new Vector2(100, 500), Height, 0.016f);
        var move = tracker.Update(true, new Vector2(160, 450), Height, 0.016f);
        Assert.Equal(new Vector2(160, 450), move.WindowPosition);
        var touch = move.Touch!.Value;
        Assert.Equal(new Vector2(160, Height - 450), touch.Position);
        // Up the window is up for the engine: the finger moved 50 pixels up.
        Assert.Equal(new Vector2(60, 50), touch.DeltaPosition);
    }

    [Fact]
    public void The_release_is_reported_where_the_button_came_up()
    {
        var tracker = new PointerTracker();
        tracker.Update(true, new Vector2(100, 100), Height, 0.016f);
        var up = tracker.Update(false, new Vector2(130, 90), Height, 0.016f);
        Assert.Equal(TouchAction.Up, up.Action);
        Assert.Equal(new Vector2(130, 90), up.WindowPosition);
        Assert.Equal(new Vector2(30, 10), up.Touch!.Value.DeltaPosition);
        Assert.False(tracker.IsDown);
    }

    [Fact]
    public void A_second_press_begins_afresh_with_no_delta()
    {
        var tracker = new PointerTracker();
        tracker.Update(true, new Vector2(100, 100), Height, 0.016f);
        tracker.Update(false, new Vector2(100, 100), Height, 0.016f);
        var again = tracker.Update(true, new Vector2(400, 300), Height, 0.016f);
        Assert.Equal(TouchAction.Down, again.Action);
        Assert.Equal(TouchPhase.Began, again.Touch!.Value.Phase);
        Assert.Equal(Vector2.Zero, again.Touch!.Value.DeltaPosition);
    }
}
