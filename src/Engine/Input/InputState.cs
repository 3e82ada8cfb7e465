// Per-frame input of a world: touches, mouse, accelerometer and gyroscope. Whoever drives the
// loop (the player, a headless test) writes it before a frame; components read it.
//
// Touches come one of two ways. A driver that sees fingers reports them (FingerDown, FingerMove,
// FingerUp, FingerCancel) whenever they happen, and each frame the world turns the reports into
// the frame's list with phases (see TouchTracker). A driver that wants exact records instead (a
// test of a component, a replay) sets the list itself with SetTouches; that list stands, frame
// after frame, until ClearTouches hands the touches back to the reported fingers, whose reports
// wait meanwhile.
using System.Numerics;

namespace Corvane.Engine.Input;

public sealed class Gyroscope
{
    /// <summary>Gravity in the device's frame, in units of g.</summary>
    public Vector3 Gravity { get; set; } = new(0f, 0f, -1f);

    /// <summary>Whether the gyroscope is switched on; readings are only fresh while it is.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds between sensor updates.</summary>
    public float UpdateInterval { get; set; } = 1f / 60f;
}

public sealed class InputState
{
    private readonly TouchTracker _fingers = new();
    private readonly List<Touch> _given = new();
    private bool _useGiven;

    /// <summary>The touches of the current frame; read them by index, an enumerator of the interface allocates.</summary>
    public IReadOnlyList<Touch> Touches => _useGiven ? _given : _fingers.Touches;
    public int TouchCount => Touches.Count;

    /// <summary>Fingers that are down now, as reported (whether or not their touch has been shown yet).</summary>
    public int FingersDown => _fingers.FingersDown;

    /// <summary>Mouse position in screen pixels (origin bottom-left).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse wheel movement during this frame.</summary>
    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>Acceleration in units of g, in the device's frame (x right, y up, z out of the screen).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    public Gyroscope Gyroscope { get; } = new();

    public bool HasGyroscope { get; set; }

    /// <summary>A finger came down at a screen position (pixels, origin bottom-left); false when refused.</summary>
    public bool FingerDown(int fingerId, Vector2 position) => _fingers.Down(fingerId, position);

    /// <summary>A finger that is down moved; false when it is not down or the position is not finite.</summary>
    public bool FingerMove(int fingerId, Vector2 position) => _fingers.Move(fingerId, position);

    /// <summary>A finger was lifted at a position; false when it is not down or the position is not finite.</summary>
    public bool FingerUp(int fingerId, Vector2 position) => _fingers.Up(fingerId, position);

    /// <summary>A finger was taken away by the system; false when it is not down.</summary>
    public bool FingerCancel(int fingerId) => _fingers.Cancel(fingerId);

    /// <summary>Cancels every finger that is down (the surface lost its input).</summary>
    public void CancelAllFingers() => _fingers.CancelAll();

    /// <summary>Sets the frame's touch list as given, phases and all, in place of the reported fingers until <see cref="ClearTouches"/>.</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _given.Clear();
        _given.AddRange(touches);
        _useGiven = true;
    }

    /// <summary>Drops a list set with <see cref="SetTouches"/>; the reported fingers make the list again.</summary>
    public void ClearTouches()
    {
        _given.Clear();
        _useGiven = false;
    }

    /// <summary>Called by the world at the start of each frame, before anything reads the touches.</summary>
    internal void BeginFrame(float frameSeconds)
    {
        // Reports made while a given list stands wait for it to go, so none is shown to nobody.
        if (!_useGiven) _fingers.BeginFrame(frameSeconds);
    }
}
