// Keyboard and mouse of one frame as features see them, with the frame before for edges (pressed
// this frame, released this frame). A feature that takes the keyboard or mouse (an open settings
// panel) claims it, and features later in the list leave it alone for that frame.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Vesk.Desktop.Features;

public sealed class PlayerInput
{
    public KeyboardState Keyboard { get; private set; }
    public KeyboardState PreviousKeyboard { get; private set; }
    public MouseState Mouse { get; private set; }
    public MouseState PreviousMouse { get; private set; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>Client area size in pixels.</summary>
    public Point WindowSize { get; private set; }

    public bool KeyboardClaimed { get; private set; }
    public bool MouseClaimed { get; private set; }

    public void ClaimKeyboard() => KeyboardClaimed = true;
    public void ClaimMouse() => MouseClaimed = true;

    public bool IsKeyDown(Keys key) => Keyboard.IsKeyDown(key);

    /// <summary>Went down in this frame.</summary>
    public bool WasKeyPressed(Keys key) => Keyboard.IsKeyDown(key) && !PreviousKeyboard.IsKeyDown(key);

    public bool WasKeyReleased(Keys key) => !Keyboard.IsKeyDown(key) && PreviousKeyboard.IsKeyDown(key);

    public bool IsControlDown => Keyboard.IsKeyDown(Keys.LeftControl) || Keyboard.IsKeyDown(Keys.RightControl);
    public bool IsShiftDown => Keyboard.IsKeyDown(Keys.LeftShift) || Keyboard.IsKeyDown(Keys.RightShift);

    /// <summary>Wheel movement in this frame (120 a notch on most mice).</summary>
    public int WheelDelta => Mouse.ScrollWheelValue - PreviousMouse.ScrollWheelValue;

    public bool IsMouseInWindow => Mouse.X >= 0 && Mouse.Y >= 0 && Mouse.X < WindowSize.X && Mouse.Y < WindowSize.Y;

    /// <summary>Takes this frame's states; keys count as up while the window is not focused.</summary>
    public void Advance(KeyboardState keyboard, MouseState mouse, bool hasFocus, Point windowSize)
    {
        PreviousKeyboard = Keyboard;
        PreviousMouse = Mouse;
        Keyboard = hasFocus ? keyboard : default;
        Mouse = mouse;
        HasFocus = hasFocus;
        WindowSize = windowSize;
        KeyboardClaimed = false;
        MouseClaimed = false;
    }
}
