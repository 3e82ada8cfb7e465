/*
 * Runs one tint check through the sprite, mesh and particle passes. Add builds a white,
 * yellow-tinted renderer of the chosen kind, and CentreAfterDrawing renders the world offscreen
 * and returns the middle pixel. The test draws twice, before and after a material is assigned, so
 * the first result proves the renderer's colour alone and the second the product of both.
 */
namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using Texture = Corvane.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

/// <summary>
/// Each pass draws its renderer's colour times the material's "_Color": a white image under a
/// yellow renderer colour and a magenta material shows red. Drawn on black into 32 x 32 pixels
/// through an orthographic camera that shows the unit square round the origin.
/// </summary>
[Collection("Graphics device")]
public sealed class MaterialTintTests
{
    private const int Size = 32;
    /// <summary>
    /// Yellow times magenta is (1, 0, 0), as red is the only channel they share. Pure red therefore
    /// needs both factors: without the material the pixel is yellow, without the renderer's colour
    /// magenta.
    /// </summary>
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private static readonly Color Magenta = new(1f, 0f, 1f);
    private readonly GraphicsDeviceFixture _gpu;

    public MaterialTintTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    public enum Kind { Sprite, Mesh, Particles }

    /// <summary>
    /// Whatever the kind, the result is one unit wide and centred on the origin, so it covers the
    /// pixel that is read.
    /// </summary>
    private static Renderer Add(World world, Kind kind)
    {
        var white = Texture.Solid(4, 4, new Color32(255, 255, 255));
        var obj = world.CreateObject(kind.ToString());
        switch (kind)
        {
            case Kind.Sprite:
                var s = obj.AddComponent<SpriteRenderer>();
                // 4 pixels at 4 pixels a unit give a sprite one unit wide.
                s.Sprite = new Sprite(white, pixelsPerUnit: 4f);
                s.Color = Yellow;
                return s;
            case Kind.Mesh:
                var m = obj.AddComponent<MeshRenderer>();
                m.Shape = MeshShape.Quad;
                // Lighting would scale the colour and spoil the exact comparison.
                m.Lit = false;
                m.Color = Yellow;
                return m;
            default:
                var p = obj.AddComponent<ParticleSystem>();
                // With no emission and no speed, the single particle from Emit is the only one and
                // stays where it starts; the cone without angle or radius starts it at the
                // emitter.
                p.EmissionRate = 0f;
                p.StartSpeed = 0f;
                p.StartSize = 1f;
                p.StartColor = Yellow;
                p.Texture = white;
                p.Shape = new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = 0f, Radius = 0f };
                p.Emit(1);
                return p;
        }
    }

    /// <summary>
    /// All three passes draw in every case, and those without a renderer of their kind leave the
    /// target as it is. The passes are declared after the textures they use, so they are disposed
    /// before them.
    /// </summary>
    private static XnaColor CentreAfterDrawing(GraphicsDevice device, World world, Camera camera)
    {
        using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24);
        using var textures = new GpuTextures(device);
        using var sprites = new SpriteRenderPass(device, textures);
        using var meshes = new MeshPass(device, textures);
        using var particles = new ParticleRenderPass(device, textures);
        device.SetRenderTarget(target);
        device.Clear(XnaColor.Black);
        var view = CameraView.For(camera, Size, Size);
        sprites.Draw(world, view);
        meshes.Draw(world, view);
        particles.Draw(world, view);
        // The target has to be unbound before its pixels can be read.
        device.SetRenderTarget(null);
        var pixels = new XnaColor[Size * Size];
        target.GetData(pixels);
        // Row 16, column 16 of 32, which is index 16 * 32 + 16 = 528.
        return pixels[(Size / 2) * Size + Size / 2];
    }

    [SkippableTheory]
    [InlineData(Kind.Sprite, false)]
    [InlineData(Kind.Sprite, true)]
    [InlineData(Kind.Mesh, false)]
    [InlineData(Kind.Mesh, true)]
    [InlineData(Kind.Particles, false)]
    [InlineData(Kind.Particles, true)]
    public void The_drawn_colour_is_the_renderer_colour_times_the_material_colour(Kind kind, bool ownInstance)
    {
        _gpu.Run(device =>
        {
            var world = new World();
            var camera = world.CreateObject("Camera").AddComponent<Camera>();
            // The orthographic size is half the visible height, so 0.5 shows one unit.
            camera.OrthographicSize = 0.5f;
            camera.Transform.Position = new Vector3(0, 0, -10);
            var renderer = Add(world, kind);
            var untinted = CentreAfterDrawing(device, world, camera);
            Assert.Equal(new XnaColor(255, 255, 0, 255), untinted);

            var shared = new Material();
            // With ownInstance the shared material stays white and the magenta goes only into the
            // renderer's own material below. A pass that read the shared one would then still draw
            // yellow.
            shared.SetColor(MaterialProperties.Color, ownInstance ? Color.White : Magenta);
            renderer.SharedMaterial = shared;
            if (ownInstance) renderer.Material.SetColor(MaterialProperties.Color, Magenta);
            var tinted = CentreAfterDrawing(device, world, camera);
            Assert.Equal(new XnaColor(255, 0, 0, 255), tinted);
        });
    }
}
