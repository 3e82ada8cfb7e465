// A second finger for two-finger cases, with one mouse: a right click pins a finger that stays
// down, stationary, where it was clicked; the next right click lifts it (wherever the pointer is
// then). A pin starts only inside the window. While another feature holds the mouse (the pointer
// over the settings window) right clicks are that feature's: they neither pin nor lift.
// Reads: the right button's state and the pointer position the player polls once a frame.
using System.Numerics;

namespace Vesk.Desktop.Input;

internal enum PinChange
{
    None,
    Pinned,
    Lifted,
}

internal sealed class PinnedFinger
{
    /// <summary>The engine finger id of the pinned finger; the left button is finger 0.</summary>
    public const int FingerId = 1;

    private bool _buttonWasDown;

    /// <summary>Where the finger is pinned, in window pixels (origin top-left); null while it is not.</summary>
    public Vector2? WindowPosition { get; private set; }

    public bool IsPinned => WindowPosition is not null;

    /// <summary>The change of this frame for the right button's state, pointer position and claim.</summary>
    public PinChange Update(bool rightPressed, Vector2 windowPosition, bool inWindow, bool mouseClaimed)
    {
        // The button's edge is followed even while claimed, so a click that a panel took does not
        // turn into a pin once the panel lets go of the mouse with the button still held.
        bool clicked = rightPressed && !_buttonWasDown;
        _buttonWasDown = rightPressed;
        if (mouseClaimed || !clicked) return PinChange.None;
        if (IsPinned) return Lift();
        if (!inWindow) return PinChange.None;
        WindowPosition = windowPosition;
        return PinChange.Pinned;
    }

    /// <summary>Lifts the pinned finger, if there is one (the window changed size under it).</summary>
    public PinChange Lift()
    {
        if (!IsPinned) return PinChange.None;
        WindowPosition = null;
        return PinChange.Lifted;
    }
}
