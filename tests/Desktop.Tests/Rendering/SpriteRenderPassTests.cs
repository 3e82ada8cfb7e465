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
}
