// Draws the scene's skybox material behind a perspective scene: first in the frame, centred on the
// camera (only its turning counts, never its position), with depth off, so everything drawn after
// it lies in front. Six images go on the inside of a cube, each face seen upright from the centre;
// a gradient is a finely divided cube whose vertices take the gradient's colour for their
// direction, so the horizon lies level whichever way the camera turns. The sky is always opaque.
// Reads: the skybox material (through Skybox), the camera's turning, field of view and the
// viewport's aspect, the face images through the GPU texture cache.
using System.Numerics;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Rendering3D;

public sealed class SkyboxPass : IDisposable
{
    /// <summary>Quads along each edge of a gradient face: enough that the blend looks round.</summary>
    public const int GradientDivisions = 8;

    // The sky is drawn in a space of its own: a cube of half-size 1 between these planes, so the
    // scene camera's near and far planes never clip it.
    private const float SkyNear = 0.05f, SkyFar = 10f;

    private readonly record struct Face(Vector3 Centre, Vector3 Right, Vector3 Up);

    // In SkyboxFace order. Top and bottom meet the front face along their bottom and top edges.
    private static readonly Face[] Faces =
    [
        new(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        new(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        new(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        new(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        new(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        new(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    private static readonly short[] QuadIndices = [0, 1, 2, 0, 2, 3];

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly BasicEffect _effect;
    private readonly VertexPositionTexture[] _quad = new VertexPositionTexture[4];
    private readonly VertexPositionColor[] _gradient = new VertexPositionColor[6 * (GradientDivisions + 1) * (GradientDivisions + 1)];
    private readonly short[] _gradientIndices = new short[6 * GradientDivisions * GradientDivisions * 6];
    private Material? _gradientOf;
    private int _gradientVersion = -1;

    public SkyboxPass(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _effect = new BasicEffect(device) { LightingEnabled = false, World = Xna.Matrix.Identity };
        BuildGradientIndices();
    }

    /// <summary>What the last frame drew.</summary>
    public SkyboxForm LastDrawn { get; private set; }

    /// <summary>Draws the skybox for a perspective camera; draws nothing for an orthographic one or a material that is no skybox.</summary>
    /// <param name="scissored">Keep to the device's scissor rectangle (a repaint of part of the window).</param>
    public void Draw(Material? skybox, Camera camera, int width, int height, Log? log = null, bool scissored = false)
    {
        LastDrawn = SkyboxForm.None;
        if (skybox is null || camera.Orthographic) return;
        var form = Skybox.FormOf(skybox);
        if (form == SkyboxForm.None) return;

        var turning = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Transform.Rotation));
        _effect.View = CameraMatrices.ToXna(turning * Matrix4x4.CreateScale(1f, 1f, -1f));
        float aspect = height > 0 ? (float)width / height : 1f;
        float fov = Math.Clamp(float.IsFinite(camera.FieldOfView) ? camera.FieldOfView : 60f, 0.1f, 179f) * Rotations.DegToRad;
        _effect.Projection = Xna.Matrix.CreatePerspectiveFieldOfView(fov, aspect, SkyNear, SkyFar);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerStates.For(CullMode.None, scissored);

        if (form == SkyboxForm.Cube) DrawCube(skybox, log);
        else DrawGradient(skybox);
        LastDrawn = form;
    }

    private void DrawCube(Material skybox, Log? log)
    {
        var tint = skybox.GetColor(MaterialProperties.Color);
        _effect.TextureEnabled = true;
        _effect.VertexColorEnabled = false;
        _effect.DiffuseColor = new Xna.Vector3(Math.Clamp(tint.R, 0f, 1f), Math.Clamp(tint.G, 0f, 1f), Math.Clamp(tint.B, 0f, 1f));
        _effect.Alpha = 1f;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        for (int f = 0; f < Faces.Length; f++)
        {
            var gpu = skybox.TryGetTexture(Skybox.FaceImages[f], out var image) ? _textures.Get(image, log) : null;
            if (gpu is null) continue;
            var face = Faces[f];
            // Texture rows count from the image's top: its top edge is the face's up side.
            _quad[0] = new VertexPositionTexture(ToXna(face.Centre - face.Right + face.Up), new Xna.Vector2(0f, 0f));
            _quad[1] = new VertexPositionTexture(ToXna(face.Centre + face.Right + face.Up), new Xna.Vector2(1f, 0f));
            _quad[2] = new VertexPositionTexture(ToXna(face.Centre + face.Right - face.Up), new Xna.Vector2(1f, 1f));
            _quad[3] = new VertexPositionTexture(ToXna(face.Centre - face.Right - face.Up), new Xna.Vector2(0f, 1f));
            _effect.Texture = gpu;
            var passes = _effect.CurrentTechnique.Passes;
            for (int p = 0; p < passes.Count; p++)
            {
                passes[p].Apply();
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, QuadIndices, 0, 2);
            }
        }
        _effect.Texture = null;
    }

    private void DrawGradient(Material skybox)
    {
        if (!ReferenceEquals(skybox, _gradientOf) || skybox.Version != _gradientVersion)
        {
            BuildGradient(skybox);
            _gradientOf = skybox;
            _gradientVersion = skybox.Version;
        }
        _effect.TextureEnabled = false;
        _effect.VertexColorEnabled = true;
        _effect.DiffuseColor = Xna.Vector3.One;
        _effect.Alpha = 1f;
        var passes = _effect.CurrentTechnique.Passes;
        for (int p = 0; p < passes.Count; p++)
        {
            passes[p].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _gradient, 0, _gradient.Length, _gradientIndices, 0, _gradientIndices.Length / 3);
        }
    }

    private void BuildGradient(Material skybox)
    {
        const int n = GradientDivisions;
        int v = 0;
        foreach (var face in Faces)
            for (int row = 0; row <= n; row++)
                for (int column = 0; column <= n; column++)
                {
                    float s = column * 2f / n - 1f, t = 1f - row * 2f / n;
                    var p = face.Centre + face.Right * s + face.Up * t;
                    var c = Skybox.GradientAt(skybox, Vector3.Normalize(p).Y);
                    _gradient[v++] = new VertexPositionColor(ToXna(p), new Xna.Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f));
                }
    }

    private void BuildGradientIndices()
    {
        const int n = GradientDivisions;
        int i = 0;
        for (int f = 0; f < 6; f++)
        {
            int first = f * (n + 1) * (n + 1);
            for (int row = 0; row < n; row++)
                for (int column = 0; column < n; column++)
                {
                    int a = first + row * (n + 1) + column, b = a + 1, c = a + n + 1, d = c + 1;
                    _gradientIndices[i++] = (short)a;
                    _gradientIndices[i++] = (short)b;
                    _gradientIndices[i++] = (short)d;
                    _gradientIndices[i++] = (short)a;
                    _gradientIndices[i++] = (short)d;
                    _gradientIndices[i++] = (short)c;
                }
        }
    }

    private static Xna.Vector3 ToXna(Vector3 v) => CameraMatrices.ToXna(v);

    public void Dispose() => _effect.Dispose();
}
