// Tilt of a phone, simulated from the mouse: the pointer's place in the window tips the device
// towards it, up to MaxTiltDegrees at the window's edges, and the direction of gravity in the
// device's frame (x right, y up, z out of the screen) follows. The centre of the window is the
// device lying level, face up. Reads: the pointer position and the window size.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Vesk.Desktop.Input;

internal static class SimulatedTilt
{
    public const float MaxTiltDegrees = 60f;

    /// <summary>Gravity of a device lying level, face up.</summary>
    public static readonly Vector3 Level = new(0f, 0f, -1f);

    /// <summary>
    /// The unit gravity vector for a pointer at a window position (pixels, origin top-left). A
    /// pointer right of the centre tips gravity towards +x, above the centre towards +y; a
    /// pointer outside the window counts as on its edge.
    /// </summary>
    public static Vector3 Gravity(Vector2 windowPosition, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return Level;
        float nx = Math.Clamp(windowPosition.X / windowWidth * 2f - 1f, -1f, 1f);
        float ny = Math.Clamp(1f - windowPosition.Y / windowHeight * 2f, -1f, 1f);
        if (!float.IsFinite(nx) || !float.IsFinite(ny)) return Level;
        float roll = nx * MaxTiltDegrees * Rotations.DegToRad;
        float pitch = ny * MaxTiltDegrees * Rotations.DegToRad;
        return new Vector3(MathF.Sin(roll) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(roll) * MathF.Cos(pitch));
    }
}
