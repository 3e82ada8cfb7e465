// Draws the scene's skybox material behind a perspective scene, into the kept picture of the sky
// (SkyPicture) that every repaint starts from: centred on the camera (only its turning counts,
// never its position), with depth off, so everything drawn after it lies in front. Six images go on the inside of a cube, each face seen upright from the centre;
// a gradient is painted into six face images of its own, each texel the gradient's colour for its
// direction (so the horizon lies level whichever way the camera turns) with a dither of about one
// level, so a slow gradient over a screen shows no bands of 8-bit steps. The sky is always opaque.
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

internal sealed class SkyboxPass : IDisposable
{
    /// <summary>Texels along each edge of a gradient face: a few screen pixels each at 1080 lines.</summary>
    public const int GradientFaceSize = 512;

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
    private readonly Texture2D?[] _gradientFaces = new Texture2D?[6];
    private Material? _gradientOf;
    private int _gradientVersion = -1;

    public SkyboxPass(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _effect = new BasicEffect(device) { LightingEnabled = false, World = Xna.Matrix.Identity };
    }

    /// <summary>What the last frame drew.</summary>
    public SkyboxForm LastDrawn { get; private set; }

    /// <summary>Whether a frame of this world draws a skybox (under every pixel, so in every repainted rectangle).</summary>
    public static bool Draws(Corvane.Engine.World world) =>
        world.MainCamera is { Orthographic: false } && world.Skybox is { } sky && Skybox.FormOf(sky) != SkyboxForm.None;

    /// <summary>Draws the skybox for a perspective camera; draws nothing for an orthographic one or a material that is no skybox.</summary>
    public void Draw(Material? skybox, Camera camera, int width, int height, Log? log = null)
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
        _device.RasterizerState = RasterizerState.CullNone;

        if (form == SkyboxForm.Cube) DrawCube(skybox, log);
        else DrawGradient(skybox);
        LastDrawn = form;
    }

    private void DrawCube(Material skybox, Log? log)
    {
        var tint = skybox.GetColor(MaterialProperties.Color);
        var images = new Texture2D?[Faces.Length];
        for (int f = 0; f < Faces.Length; f++)
            images[f] = skybox.TryGetTexture(Skybox.FaceImages[f], out var image) ? _textures.Get(image, log) : null;
        DrawFaces(images, new Xna.Vector3(Math.Clamp(tint.R, 0f, 1f), Math.Clamp(tint.G, 0f, 1f), Math.Clamp(tint.B, 0f, 1f)), SamplerState.LinearClamp);
    }

    private void DrawFaces(Texture2D?[] images, Xna.Vector3 tint, SamplerState sampler)
    {
        _effect.TextureEnabled = true;
        _effect.VertexColorEnabled = false;
        _effect.DiffuseColor = tint;
        _effect.Alpha = 1f;
        _device.SamplerStates[0] = sampler;
        for (int f = 0; f < Faces.Length; f++)
        {
            var gpu = images[f];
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
        // Unfiltered: blending neighbouring texels would average the dither away where a texel covers several pixels.
        DrawFaces(_gradientFaces, Xna.Vector3.One, SamplerState.PointClamp);
    }

    private void BuildGradient(Material skybox)
    {
        const int n = GradientFaceSize;
        var texels = new Xna.Color[n * n];
        for (int f = 0; f < Faces.Length; f++)
        {
            var face = Faces[f];
            for (int row = 0; row < n; row++)
                for (int column = 0; column < n; column++)
                {
                    // Texel centres; rows count from the face's up side, as the images' do.
                    float s = (column + 0.5f) * 2f / n - 1f, t = 1f - (row + 0.5f) * 2f / n;
                    var c = Skybox.GradientAt(skybox, Vector3.Normalize(face.Centre + face.Right * s + face.Up * t).Y);
                    int texel = (f * n + row) * n + column;
                    texels[row * n + column] = new Xna.Color(Level(c.R, Dither(texel, 0)), Level(c.G, Dither(texel, 1)), Level(c.B, Dither(texel, 2)), 255);
                }
            var texture = _gradientFaces[f] ??= new Texture2D(_device, n, n, false, SurfaceFormat.Color);
            texture.SetData(texels);
        }
    }

    private static int Level(float channel, float dither) => (int)Math.Clamp(MathF.Floor(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f + dither), 0f, 255f);

    // A triangular dither in -1..1 levels from two hashed uniform values of the texel and channel:
    // the same sky every frame and every run, with no pattern the eye picks up. Each channel has
    // its own, so neighbouring texels seldom come out the same colour.
    private static float Dither(int texel, int channel)
    {
        uint h = Hash((uint)(texel * 3 + channel) * 2654435761u);
        uint g = Hash(h ^ 0x9E3779B9u);
        return (h & 0xFFFF) / 65536f - (g & 0xFFFF) / 65536f;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private static Xna.Vector3 ToXna(Vector3 v) => CameraMatrices.ToXna(v);

    public void Dispose()
    {
        _effect.Dispose();
        foreach (var face in _gradientFaces) face?.Dispose();
    }
}
