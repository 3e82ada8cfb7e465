namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

/// <summary>
/// A clear or copy of part of the picture writes the far plane's depth only when the frame asks for
/// it (it draws meshes): read through a particle that tests depth, drawn over a target whose depth
/// was left near by a mesh. Both cover their colour either way.
/// </summary>
[Collection("Graphics device")]
public sealed class AreaClearTests
{
    private const int Size = 32;
    private readonly GraphicsDeviceFixture _gpu;

    public AreaClearTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    [SkippableTheory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Depth_is_written_as_the_far_plane_only_when_asked(bool copy, bool depth)
    {
        _gpu.Run(device =>
        {
            var world = new World();
            world.Screen.SetSize(Size, Size);
            var camera = world.CreateObject("Camera").AddComponent<Camera>();
            camera.OrthographicSize = 1f;
            camera.Transform.Position = new Vector3(0, 0, -10);
            ParticleRenderPassTests.AddSystem(world, Vector3.Zero, Color.Red, size: 2f);
            ParticleRenderPassTests.AddWall(world, new Vector3(0f, 0f, -1f), Color.White, scale: 4f);

            using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            using var picture = new Texture2D(device, Size, Size);
            picture.SetData(Enumerable.Repeat(XnaColor.Lime, Size * Size).ToArray());
            using var textures = new GpuTextures(device);
            using var particles = new ParticleRenderPass(device, textures);
            using var area = new AreaClear(device);
            device.SetRenderTarget(target);
            device.Clear(XnaColor.Black);
            // A wall in front of the particle, over the whole target, leaves near depth everywhere.
            using (var meshes = new MeshPass(device, textures)) meshes.Draw(world, CameraView.For(camera, Size, Size));
            Assert.True(Pixel(device, target) == XnaColor.White, $"the wall covers the target: got {Pixel(device, target)}");
            device.ScissorRectangle = new XnaRectangle(0, 0, Size, Size);
            if (copy) area.Copy(picture, scissored: true, depth);
            else area.Clear(XnaColor.Blue, depth);
            var (covered, blocked) = copy ? (XnaColor.Lime, "the copied picture") : (XnaColor.Blue, "the cleared colour");
            var under = Pixel(device, target);
            Assert.True(under == covered, $"{blocked} covers the target: got {under}");
            particles.Draw(world, CameraView.For(camera, Size, Size));
            device.SetRenderTarget(null);
            var after = Pixel(device, target);
            var expected = depth ? XnaColor.Red : covered;
            Assert.True(after == expected, $"depth written: {depth}; a particle testing depth over {blocked} gives {after}, expected {expected}");
        });
    }

    // The middle pixel, read between passes: the target keeps its pixels and depth when bound again.
    private static XnaColor Pixel(GraphicsDevice device, RenderTarget2D target)
    {
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(null);
        var pixels = new XnaColor[Size * Size];
        target.GetData(pixels);
        if (previous.Length > 0) device.SetRenderTargets(previous);
        return pixels[(Size / 2) * Size + Size / 2];
    }
}
