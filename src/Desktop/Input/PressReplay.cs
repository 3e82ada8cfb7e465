// Turns the presses and releases taken between two frames (InputEventQueue) into what the frame's
// features read. A key pressed since the last frame counts as pressed in this frame, even when it
// is up again by now; a repeat of a held key is no new press. A mouse button's presses and
// releases are played back one a frame, in order, so a click shorter than a frame is held for one
// frame and released in the next, as the pointer's touches need; with none waiting, the polled
// state stands.
// Reads: the edges it is handed and the polled button states.
using Microsoft.Xna.Framework.Input;

namespace Vesk.Desktop.Input;

internal sealed class PressReplay
{
    private const int KeyCount = 256;
    private const int ButtonCount = 6; // SDL numbers the buttons 1 to 5
    private const int MostWaiting = 16;

    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];
    // Per button a small ring of the presses (true) and releases still to play back.
    private readonly bool[,] _waiting = new bool[ButtonCount, MostWaiting];
    private readonly int[] _waitingStart = new int[ButtonCount];
    private readonly int[] _waitingCount = new int[ButtonCount];

    /// <summary>Takes one frame's edges; with no focus no key counts as held.</summary>
    public void Take(IReadOnlyList<InputEdge> edges, bool hasFocus)
    {
        Array.Clear(_keyPressed);
        Array.Clear(_keyReleased);
        // By index: an enumerator of the list behind the interface would be garbage every frame.
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            if (edge.Kind == InputEdgeKind.Key) TakeKey(edge.Code, edge.Down);
            else TakeButton(edge.Code, edge.Down);
        }
        if (!hasFocus) Array.Clear(_keyDown);
    }

    /// <summary>Pressed since the last frame.</summary>
    public bool WasPressed(Keys key) => (uint)key < KeyCount && _keyPressed[(int)key];

    /// <summary>Released since the last frame.</summary>
    public bool WasReleased(Keys key) => (uint)key < KeyCount && _keyReleased[(int)key];

    /// <summary>The button's state for this frame: the next press or release waiting, else the polled one.</summary>
    public ButtonState Button(int button, ButtonState polled)
    {
        if ((uint)button >= ButtonCount || _waitingCount[button] == 0) return polled;
        bool down = _waiting[button, _waitingStart[button]];
        _waitingStart[button] = (_waitingStart[button] + 1) % MostWaiting;
        _waitingCount[button]--;
        return down ? ButtonState.Pressed : ButtonState.Released;
    }

    private void TakeKey(int key, bool down)
    {
        if ((uint)key >= KeyCount) return;
        if (down && !_keyDown[key]) _keyPressed[key] = true;
        if (!down && _keyDown[key]) _keyReleased[key] = true;
        _keyDown[key] = down;
    }

    private void TakeButton(int button, bool down)
    {
        // More waiting than hands make: a stalled loop plays back what it has, the polled state does the rest.
        if ((uint)button >= ButtonCount || _waitingCount[button] == MostWaiting) return;
        _waiting[button, (_waitingStart[button] + _waitingCount[button]) % MostWaiting] = down;
        _waitingCount[button]++;
    }
}
