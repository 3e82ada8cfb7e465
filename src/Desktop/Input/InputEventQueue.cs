// The presses and releases of keys and mouse buttons as they happen, kept in order until the next
// frame takes them. The framework reads the keyboard and the mouse as states once a frame, so a
// press shorter than a frame (a quick key, a touchpad's tap-to-click) never shows in those states.
// Keys come from the window's own key events. The framework raises none for mouse buttons, so
// those come from the windowing library's event stream, through an SDL event watch (called on the
// thread that pumps events, before the frame's update); without the library the buttons are
// polled only, as before.
// Reads: the window's KeyDown and KeyUp events, SDL's mouse button events.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Hosting;

namespace Vesk.Desktop.Input;

public enum InputEdgeKind : byte
{
    Key,
    Button,
}

/// <summary>One press (Down) or release of a key (Code: its Keys value) or a mouse button (Code: 1 left, 2 middle, 3 right, 4 and 5 the side buttons).</summary>
public readonly record struct InputEdge(InputEdgeKind Kind, int Code, bool Down);

internal sealed unsafe class InputEventQueue : IDisposable
{
    public const int LeftButton = 1;
    public const int MiddleButton = 2;
    public const int RightButton = 3;
    public const int SideButton1 = 4;
    public const int SideButton2 = 5;

    /// <summary>Edges kept between two frames at the most; far more than hands make, so a stalled frame cannot grow it.</summary>
    public const int Capacity = 256;

    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then the button.
    private const int ButtonOffset = 16;

    // The watch is a plain C callback without a target, and a process has one window: the ring is
    // the class's. It is written by the pumping thread and read by the frame, under one lock.
    private static readonly object Gate = new();
    private static readonly InputEdge[] Ring = new InputEdge[Capacity];
    private static int _start;
    private static int _count;

    private readonly GameWindow _window;
    private readonly SdlEventWatch? _buttons;

    /// <summary>Starts taking the window's key events and SDL's button events.</summary>
    public InputEventQueue(GameWindow window)
    {
        lock (Gate) _start = _count = 0;
        _window = window;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        _buttons = SdlEventWatch.Add(&OnEvent);
    }

    /// <summary>Whether mouse buttons come as events (false: only their polled state is known).</summary>
    public bool ButtonsAsEvents => _buttons is not null;

    /// <summary>Moves the edges since the last call into the list, oldest first.</summary>
    public void TakeInto(List<InputEdge> edges)
    {
        edges.Clear();
        lock (Gate)
        {
            for (int i = 0; i < _count; i++) edges.Add(Ring[(_start + i) % Capacity]);
            _start = _count = 0;
        }
    }

    private static void Add(InputEdge edge)
    {
        lock (Gate)
        {
            // Full only when frames have stopped being taken: the newest are dropped, and the
            // polled states put the keys and buttons right again.
            if (_count == Capacity) return;
            Ring[(_start + _count) % Capacity] = edge;
            _count++;
        }
    }

    private static void OnKeyDown(object? sender, InputKeyEventArgs e) => Add(new InputEdge(InputEdgeKind.Key, (int)e.Key, true));

    private static void OnKeyUp(object? sender, InputKeyEventArgs e) => Add(new InputEdge(InputEdgeKind.Key, (int)e.Key, false));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        uint type = *(uint*)sdlEvent;
        if (type is MouseButtonDown or MouseButtonUp)
            Add(new InputEdge(InputEdgeKind.Button, *((byte*)sdlEvent + ButtonOffset), type == MouseButtonDown));
        // The return value of a watch is ignored; the event goes on to the framework.
        return 1;
    }

    public void Dispose()
    {
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _buttons?.Dispose();
    }
}
