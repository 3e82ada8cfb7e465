// A camera: main designation, projection (orthographic size or vertical field of view), clip
// planes, and conversions between screen pixels (origin bottom-left) and world points.
// Reads: its transform and the world's screen.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

[IndexedKind]
public sealed class Camera : Component
{
    /// <summary>Whether this is the scene's main camera (the first running one with the flag is).</summary>
    public bool IsMain = true;
    public bool Orthographic = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearPlane = 0.3f;
    public float FarPlane = 1000f;
    public Color Background = new(0.1f, 0.12f, 0.16f, 1f);

    public float Aspect => World.Screen.Aspect;

    /// <summary>Half the visible size at a distance along the view (the orthographic size for orthographic cameras).</summary>
    public Vector2 HalfExtentsAt(float distance)
    {
        float halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Rotations.DegToRad) * distance;
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    /// <summary>
    /// The world point under screen pixel (x, y) at a distance z along the camera's forward axis.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var s = World.Screen;
        float nx = s.Width > 0 ? screen.X / s.Width * 2f - 1f : 0f;
        float ny = s.Height > 0 ? screen.Y / s.Height * 2f - 1f : 0f;
        var half = HalfExtentsAt(screen.Z);
        var t = Transform;
        var local = new Vector3(nx * half.X, ny * half.Y, screen.Z);
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>The screen pixel of a world point; z is its distance along the camera's forward axis.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = World.Screen;
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        var half = HalfExtentsAt(local.Z);
        float nx = half.X != 0f ? local.X / half.X : 0f;
        float ny = half.Y != 0f ? local.Y / half.Y : 0f;
        return new Vector3((nx + 1f) * 0.5f * s.Width, (ny + 1f) * 0.5f * s.Height, local.Z);
    }
}
