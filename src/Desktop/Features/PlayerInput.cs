// Keyboard and mouse of one frame as features see them, with the frame before for edges (pressed
// this frame, released this frame). The presses and releases taken as events between two frames
// count too (PressReplay), so a key or a click shorter than a frame is not lost. A feature that
// takes the keyboard or mouse (an open settings panel) claims it, and features later in the list
// leave it alone for that frame. The frame's start is kept as well: the window's events were read
// just before it, so it is when these states were true.
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Input;

namespace Vesk.Desktop.Features;

internal sealed class PlayerInput
{
    public KeyboardState Keyboard { get; private set; }
    public KeyboardState PreviousKeyboard { get; private set; }
    public MouseState Mouse { get; private set; }
    public MouseState PreviousMouse { get; private set; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>Client area size in pixels.</summary>
    public Point WindowSize { get; private set; }

    /// <summary>When the frame began (<see cref="Stopwatch.GetTimestamp"/>), the window's events having been read just before.</summary>
    public long FrameStarted { get; private set; }

    public bool KeyboardClaimed { get; private set; }
    public bool MouseClaimed { get; private set; }

    public void ClaimKeyboard() => KeyboardClaimed = true;
    public void ClaimMouse() => MouseClaimed = true;

    public bool IsKeyDown(Keys key) => Keyboard.IsKeyDown(key);

    /// <summary>Went down in this frame, or since the last frame (it may be up again already).</summary>
    public bool WasKeyPressed(Keys key) => (Keyboard.IsKeyDown(key) && !PreviousKeyboard.IsKeyDown(key)) || _presses.WasPressed(key);

    public bool WasKeyReleased(Keys key) => (!Keyboard.IsKeyDown(key) && PreviousKeyboard.IsKeyDown(key)) || _presses.WasReleased(key);

    public bool IsControlDown => Keyboard.IsKeyDown(Keys.LeftControl) || Keyboard.IsKeyDown(Keys.RightControl);
    public bool IsShiftDown => Keyboard.IsKeyDown(Keys.LeftShift) || Keyboard.IsKeyDown(Keys.RightShift);

    /// <summary>Wheel movement in this frame (120 a notch on most mice).</summary>
    public int WheelDelta => Mouse.ScrollWheelValue - PreviousMouse.ScrollWheelValue;

    public bool IsMouseInWindow => Mouse.X >= 0 && Mouse.Y >= 0 && Mouse.X < WindowSize.X && Mouse.Y < WindowSize.Y;

    private readonly PressReplay _presses = new();

    /// <summary>Marks the frame's start, first thing in the frame (before its wait for its turn).</summary>
    public void StartFrame() => FrameStarted = Stopwatch.GetTimestamp();

    /// <summary>
    /// Takes this frame's states and the presses and releases since the last frame (none: the
    /// states alone); keys count as up while the window is not focused.
    /// </summary>
    public void Advance(KeyboardState keyboard, MouseState mouse, bool hasFocus, Point windowSize, IReadOnlyList<InputEdge>? edges = null)
    {
        PreviousKeyboard = Keyboard;
        PreviousMouse = Mouse;
        Keyboard = hasFocus ? keyboard : default;
        _presses.Take(edges ?? [], hasFocus);
        Mouse = new MouseState(mouse.X, mouse.Y, mouse.ScrollWheelValue,
            _presses.Button(InputEventQueue.LeftButton, mouse.LeftButton),
            _presses.Button(InputEventQueue.MiddleButton, mouse.MiddleButton),
            _presses.Button(InputEventQueue.RightButton, mouse.RightButton),
            _presses.Button(InputEventQueue.SideButton1, mouse.XButton1),
            _presses.Button(InputEventQueue.SideButton2, mouse.XButton2),
            mouse.HorizontalScrollWheelValue);
        HasFocus = hasFocus;
        WindowSize = windowSize;
        KeyboardClaimed = false;
        MouseClaimed = false;
    }
}
