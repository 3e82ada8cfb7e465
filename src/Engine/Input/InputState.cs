// Per-frame input of a world: touches, mouse, accelerometer and gyroscope. Whoever drives the
// loop (the player, a headless test) writes it before a frame; components read it.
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
    private readonly List<Touch> _touches = new();

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Mouse position in screen pixels (origin bottom-left).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse wheel movement during this frame.</summary>
    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>Acceleration in units of g, in the device's frame (x right, y up, z out of the screen).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    public Gyroscope Gyroscope { get; } = new();

    public bool HasGyroscope { get; set; }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();
}
