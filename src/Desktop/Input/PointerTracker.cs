// Follows the left mouse button from frame to frame as one finger on the wallpaper. Each frame it
// gives what the phone's side would report for it: the touch action (Android codes, window pixels
// with the origin top-left) and the engine's touch record (phases, origin bottom-left).
// Reads: the button state and pointer position the player polls once a frame.
using System.Numerics;
using Corvane.Engine.Input;

namespace Vesk.Desktop.Input;

/// <summary>The Android motion-event action codes the player sends.</summary>
public static class TouchAction
{
    public const int Down = 0;
    public const int Up = 1;
    public const int Move = 2;
}

/// <summary>One frame of the pointer: the action to send (none when nothing happened) and the engine touch, if a finger is on the surface.</summary>
public readonly record struct PointerFrame(int? Action, Vector2 WindowPosition, Touch? Touch);

public sealed class PointerTracker
{
    private bool _down;
    private Vector2 _lastWindow;
    private Vector2 _lastEngine;

    /// <summary>
    /// The frame's pointer for the button state and position (window pixels, origin top-left) in
    /// a window of the given height. A press is a down, a held button that moved is a move, a
    /// release is an up at the position of the release.
    /// </summary>
    public PointerFrame Update(bool pressed, Vector2 windowPosition, int windowHeight, float seconds)
    {
        var engine = new Vector2(windowPosition.X, windowHeight - windowPosition.Y);
        if (pressed && !_down)
        {
            _down = true;
            return Remember(TouchAction.Down, windowPosition, engine, new Touch(0, engine, Vector2.Zero, TouchPhase.Began) { DeltaTime = seconds });
        }
        if (!pressed && !_down) return new PointerFrame(null, windowPosition, null);
        var delta = engine - _lastEngine;
        bool moved = windowPosition != _lastWindow;
        if (!pressed)
        {
            _down = false;
            return Remember(TouchAction.Up, windowPosition, engine, new Touch(0, engine, delta, TouchPhase.Ended) { DeltaTime = seconds });
        }
        var phase = moved ? TouchPhase.Moved : TouchPhase.Stationary;
        return Remember(moved ? TouchAction.Move : null, windowPosition, engine, new Touch(0, engine, delta, phase) { DeltaTime = seconds });
    }

    /// <summary>Whether the button is held as a finger on the surface.</summary>
    public bool IsDown => _down;

    private PointerFrame Remember(int? action, Vector2 window, Vector2 engine, Touch touch)
    {
        _lastWindow = window;
        _lastEngine = engine;
        return new PointerFrame(action, window, touch);
    }
}
