// The view and projection matrices of an engine camera for the graphics framework. The engine is
// left-handed (a camera looks along its own +Z); the framework is right-handed and looks along -Z,
// so z is mirrored after the camera's inverse transform.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Vesk.Desktop.Rendering3D;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;

namespace Vesk.Desktop.Rendering;

internal readonly record struct CameraView(XnaMatrix View, XnaMatrix Projection)
{
    public XnaMatrix ViewProjection => View * Projection;

    /// <summary>Passes drawing through this view keep to the device's scissor rectangle (a repaint of part of the window).</summary>
    public bool Scissored { get; init; }

    /// <summary>
    /// The scissor rectangle of a repaint of part of the window (window pixels, top-left origin),
    /// so passes can leave out what lies wholly outside it; empty: nothing is left out.
    /// </summary>
    public Microsoft.Xna.Framework.Rectangle Clip { get; init; }

    /// <summary>
    /// Nothing drawn through this view writes depth (the frame has no meshes): a pass that would
    /// test depth can leave it off, since every pixel holds the far plane's; a frame drawn so keeps
    /// no depth at all, and one that draws meshes writes it afresh where it repaints.
    /// </summary>
    public bool DepthUnused { get; init; }

    /// <summary>Whether something covering this window rectangle (ScreenBounds) can reach the clip; always when there is none.</summary>
    public bool Reaches(Microsoft.Xna.Framework.Rectangle covered) => Clip.IsEmpty || Clip.Intersects(covered);

    public static CameraView For(Camera camera, int viewportWidth, int viewportHeight)
    {
        var t = camera.Transform;
        var toCamera = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        var view = CameraMatrices.ToXna(toCamera * Matrix4x4.CreateScale(1f, 1f, -1f));

        float aspect = viewportHeight > 0 ? (float)viewportWidth / viewportHeight : 1f;
        float near = camera.NearPlane > 0f ? camera.NearPlane : 0.01f;
        float far = camera.FarPlane > near ? camera.FarPlane : near + 1000f;
        XnaMatrix projection;
        if (camera.Orthographic)
        {
            float halfHeight = camera.OrthographicSize != 0f && float.IsFinite(camera.OrthographicSize) ? MathF.Abs(camera.OrthographicSize) : 1f;
            projection = XnaMatrix.CreateOrthographic(2f * halfHeight * aspect, 2f * halfHeight, near, far);
        }
        else
        {
            float fov = Math.Clamp(camera.FieldOfView, 0.1f, 179f) * Rotations.DegToRad;
            projection = XnaMatrix.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        }
        return new CameraView(view, projection);
    }
}
