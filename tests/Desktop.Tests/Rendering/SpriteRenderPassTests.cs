namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Texture = Corvane.Engine.Rendering.Texture;

[Collection("Graphics device")]
public sealed class SpriteRenderPassTests
{
    private readonly GraphicsDeviceFixture _gpu;

    public SpriteRenderPassTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    private static (World World, Camera Camera) MakeWorld()
    {
        var world = new World();
        world.Screen.SetSize(64, 64);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        return (world, camera);
    }

    private static SpriteRenderer AddSprite(World world, Sprite? sprite, int order = 0)
    {
        var r = world.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static (int Sprites, int Calls) Draw(GraphicsDevice device, World world, Camera camera)
    {
        using var textures = new GpuTextures(device);
        using var pass = new SpriteRenderPass(device, textures);
        pass.Draw(world, CameraView.For(camera, 64, 64));
        return (pass.SpritesDrawn, pass.DrawCalls);
    }

    [SkippableFact]
    public void Neighbours_in_drawing_order_that_share_a_texture_share_a_draw_call()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var a = new Sprite(Texture.Solid(2, 2, new Color32(255, 0, 0)));
            var b = new Sprite(Texture.Solid(2, 2, new Color32(0, 255, 0)));
            // Drawing order (by sorting order, then creation): a a b a -> three runs of one texture.
            AddSprite(world, a, order: 1);
            AddSprite(world, b, order: 2);
            AddSprite(world, a, order: 0);
            AddSprite(world, a, order: 3);
            Assert.Equal((4, 3), Draw(device, world, camera));
        });
    }

    [SkippableFact]
    public void Only_visible_renderers_with_a_sprite_and_some_opacity_are_drawn()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var sprite = new Sprite(Texture.Solid(2, 2, new Color32(255, 255, 255)));
            AddSprite(world, sprite);
            AddSprite(world, null);
            AddSprite(world, sprite).Enabled = false;
            AddSprite(world, sprite).SceneObject.SetActive(false);
            AddSprite(world, sprite).Color = Color.White.WithAlpha(0f);
            var destroyed = AddSprite(world, sprite);
            destroyed.SceneObject.Destroy();
            world.Step(0f);
            Assert.Equal((1, 1), Draw(device, world, camera));
        });
    }

    [SkippableFact]
    public void More_sprites_than_one_batch_holds_are_all_drawn()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var sprite = new Sprite(Texture.Solid(1, 1, new Color32(9, 9, 9)));
            for (int i = 0; i < 5000; i++) AddSprite(world, sprite);
            var (sprites, calls) = Draw(device, world, camera);
            Assert.Equal(5000, sprites);
            Assert.Equal((5000 + SpriteRenderPass.QuadsPerBatch - 1) / SpriteRenderPass.QuadsPerBatch, calls);
        });
    }

    [SkippableFact]
    public void A_steady_frame_of_sprites_makes_no_garbage()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var red = new Sprite(Texture.Solid(2, 2, new Color32(255, 0, 0)));
            var green = new Sprite(Texture.Solid(2, 2, new Color32(0, 255, 0)));
            for (int i = 0; i < 20; i++) AddSprite(world, i % 3 == 0 ? green : red, order: i % 4).FlipX = i % 2 == 0;
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            var view = CameraView.For(camera, 64, 64);
            // The first frame uploads the textures.
            pass.Draw(world, view);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) pass.Draw(world, view);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(20, pass.SpritesDrawn);
            Assert.Equal(0, allocated);
        });
    }

    [SkippableFact]
    public void A_texture_the_gpu_refuses_is_reported_in_the_log_of_the_world_being_drawn()
    {
        _gpu.Run(device =>
        {
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            var (first, firstCamera) = MakeWorld();
            AddSprite(first, new Sprite(Texture.Solid(2, 2, new Color32(1, 2, 3))));
            pass.Draw(first, CameraView.For(firstCamera, 64, 64));

            var (second, secondCamera) = MakeWorld();
            var log = new Corvane.Engine.Diagnostics.MemoryLogSink();
            second.Log.AddSink(log);
            AddSprite(second, new Sprite(new Texture(textures.MaxSide + 1, 1)));
            pass.Draw(second, CameraView.For(secondCamera, 64, 64));

            Assert.Contains(log.OfLevel(Corvane.Engine.Diagnostics.LogLevel.Warning), e => e.Text.Contains("cannot be drawn", StringComparison.Ordinal));
            Assert.Equal(0, pass.SpritesDrawn);
        });
    }
}
