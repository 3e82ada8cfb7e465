// Object matrices in the form MonoGame takes them. Geometry stays in engine coordinates: an
// object's world matrix is the engine's own placement (scale, rotation, position) and the z mirror
// between the engine's left-handed world and the framework's right-handed view lives in the
// camera's view matrix (CameraView).
using System.Numerics;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering3D;

internal static class CameraMatrices
{
    /// <summary>An object's local-to-world matrix as the engine places points (scale, then rotation, then position).</summary>
    public static Xna.Matrix World(Vector3 position, Quaternion rotation, Vector3 scale) => ToXna(Placement(position, rotation, scale));

    /// <summary>The same matrix in the engine's own form.</summary>
    public static Matrix4x4 Placement(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    // Both libraries multiply row vectors by matrices and store the same entries.
    public static Xna.Matrix ToXna(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Xna.Vector3 ToXna(Vector3 v) => new(v.X, v.Y, v.Z);
}
