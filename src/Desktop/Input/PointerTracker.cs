// Follows the left mouse button from frame to frame as one finger on the wallpaper. Each frame it
// gives what the phone's side would report for it: the touch action (Android codes, window pixels
// with the origin top-left) and the same point in the engine's screen pixels (origin bottom-left),
// which the pointer feature reports as finger 0; the engine works out the phases.
// Reads: the button state of each frame (a press shorter than a frame is played back over two,
// see PressReplay) and the pointer position the player polls once a frame.
using System.Numerics;

namespace Vesk.Desktop.Input;

/// <summary>The Android motion-event action codes the player sends.</summary>
internal static class TouchAction
{
    public const int Down = 0;
    public const int Up = 1;
    public const int Move = 2;
}

/// <summary>One frame of the pointer: the action (none when nothing happened) at a point in window and in engine pixels.</summary>
internal readonly record struct PointerFrame(int? Action, Vector2 WindowPosition, Vector2 EnginePosition);

internal sealed class PointerTracker
{
    private bool _down;
    private Vector2 _lastWindow;

    /// <summary>
    /// The frame's pointer for the button state and position (window pixels, origin top-left) in
    /// a window of the given height. A press is a down, a held button that moved is a move, a
    /// release is an up at the position of the release.
    /// </summary>
    public PointerFrame Update(bool pressed, Vector2 windowPosition, int windowHeight)
    {
        var engine = ToEnginePixels(windowPosition, windowHeight);
        int? action = null;
        if (pressed && !_down) action = TouchAction.Down;
        else if (!pressed && _down) action = TouchAction.Up;
        else if (pressed && windowPosition != _lastWindow) action = TouchAction.Move;
        _down = pressed;
        _lastWindow = windowPosition;
        return new PointerFrame(action, windowPosition, engine);
    }

    /// <summary>Whether the button is held as a finger on the surface.</summary>
    public bool IsDown => _down;

    /// <summary>A window point (origin top-left, y down) in the engine's screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToEnginePixels(Vector2 windowPosition, int windowHeight) =>
        new(windowPosition.X, windowHeight - windowPosition.Y);
}
