// The view and projection matrices of an engine camera, in the form MonoGame takes them.
// The engine's world is left-handed (+Z forward, into the screen) and a camera looks along its
// own +Z; MonoGame's matrices are right-handed with the camera looking along -Z. Geometry stays
// in engine coordinates (world matrices are the engine's own); the view matrix mirrors z after
// moving into the camera's frame, so the picture is the one the left-handed world describes.
// Reads: the camera's transform and projection fields, and the aspect ratio of the target.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering3D;

public static class CameraMatrices
{
    /// <summary>The nearest clip distance a perspective projection is given, whatever the camera says.</summary>
    public const float MinNearPlane = 0.01f;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to MonoGame view space: into the camera's frame, then z mirrored.</summary>
    public static Xna.Matrix View(Vector3 position, Quaternion rotation)
    {
        var toCamera = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));
        return ToXna(toCamera * MirrorZ);
    }

    public static Xna.Matrix View(Camera camera) => View(camera.Transform.Position, camera.Transform.Rotation);

    /// <summary>
    /// The projection for the camera's settings at an aspect ratio (width over height). Clip
    /// planes that make no sense (near not positive for a perspective, far not beyond near) are
    /// moved to the nearest usable values rather than failing the frame.
    /// </summary>
    public static Xna.Matrix Projection(Camera camera, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        float near = camera.NearPlane;
        float far = camera.FarPlane;
        if (camera.Orthographic)
        {
            if (!float.IsFinite(near)) near = 0f;
            if (!(far > near) || !float.IsFinite(far)) far = near + 1000f;
            float halfHeight = camera.OrthographicSize > 0f && float.IsFinite(camera.OrthographicSize) ? camera.OrthographicSize : 1f;
            return Xna.Matrix.CreateOrthographic(2f * halfHeight * aspect, 2f * halfHeight, near, far);
        }
        if (!(near >= MinNearPlane) || !float.IsFinite(near)) near = MinNearPlane;
        if (!(far > near) || !float.IsFinite(far)) far = near + 1000f;
        float fov = Math.Clamp(float.IsFinite(camera.FieldOfView) ? camera.FieldOfView : 60f, 1f, 179f) * Rotations.DegToRad;
        return Xna.Matrix.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    /// <summary>An object's local-to-world matrix as the engine places points (scale, then rotation, then position).</summary>
    public static Xna.Matrix World(Vector3 position, Quaternion rotation, Vector3 scale) =>
        ToXna(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    // Both libraries multiply row vectors by matrices and store the same entries.
    public static Xna.Matrix ToXna(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Xna.Vector3 ToXna(Vector3 v) => new(v.X, v.Y, v.Z);
}
