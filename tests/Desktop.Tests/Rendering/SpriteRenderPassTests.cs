/*
 * Checks what SpriteRenderPass decides to draw and in how many calls, by reading its counters
 * after a draw instead of looking at pixels. Each test runs its body inside the fixture's Run,
 * which hands it a graphics device, and builds a small world with MakeWorld and AddSprite. Tests
 * of a single frame can use the Draw helper; those that need several frames, other counters or a
 * clip create GpuTextures and a pass themselves, because uploaded textures and counters live in
 * those objects. The view is 64 x 64 pixels throughout, the size MakeWorld gives the screen.
 */
namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Texture = Corvane.Engine.Rendering.Texture;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps classes that
/// share the device from using it at the same time.
/// </summary>
[Collection("Graphics device")]
public sealed class SpriteRenderPassTests
{
    private readonly GraphicsDeviceFixture _gpu;

    public SpriteRenderPassTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>
    /// The camera keeps its default lens and stands 10 units in front of the plane z = 0, where
    /// AddSprite leaves its sprites. The square screen makes the view equally wide and tall.
    /// </summary>
    private static (World World, Camera Camera) MakeWorld()
    {
        var world = new World();
        world.Screen.SetSize(64, 64);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        return (world, camera);
    }

    /// <summary>
    /// The sprite stands at the origin, so sprites added without further changes cover one another
    /// and are all in view. The renderer is returned for a test to move, tint or disable.
    /// </summary>
    private static SpriteRenderer AddSprite(World world, Sprite? sprite, int order = 0)
    {
        var r = world.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Everything is uploaded afresh on each call, so this suits single frames only. The counters
    /// are copied into the result before the pass and then the textures are disposed, in reverse
    /// order of declaration.
    /// </summary>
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
            // Sorted, the run is a a, b, a. Gathering all sprites of one texture would need only 2
            // calls but would draw the last a before b and change which one ends up on top.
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
            // A step of zero seconds runs the world once after the destruction without letting
            // time pass.
            world.Step(0f);
            // Only the first sprite is left: the others have no sprite, a disabled renderer, an
            // inactive object, a tint of zero alpha or a destroyed object.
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
            // Rounds the division up, as a last batch that is only partly full still costs a call.
            // If a batch held 2000 quads, (5000 + 1999) / 2000 would give 3. The sprites share one
            // texture, so only the batch size splits them.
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
            // Mixed textures, sorting orders and flips make the pass sort, split runs and mirror
            // quads, so that garbage from any of these steps would show.
            for (int i = 0; i < 20; i++) AddSprite(world, i % 3 == 0 ? green : red, order: i % 4).FlipX = i % 2 == 0;
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            var view = CameraView.For(camera, 64, 64);
            // The first frame uploads the textures.
            pass.Draw(world, view);
            // Garbage made per frame shows in every round; a one-off of the runtime's (seen once in
            // a loaded full run) in one round only, so the cheapest of three rounds must be clean.
            long cheapest = long.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                // Counts this thread's allocations only, so work on other threads does not disturb
                // the measurement.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++) pass.Draw(world, view);
                cheapest = Math.Min(cheapest, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // Shows that the measured frames did draw their sprites. After 31 draws the count is
            // still 20, as it covers the latest draw alone.
            Assert.Equal(20, pass.SpritesDrawn);
            Assert.Equal(0, cheapest);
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
            // The same pass draws another world first, so a pass that held on to the first world's
            // log would put the warning in the wrong place.
            pass.Draw(first, CameraView.For(firstCamera, 64, 64));

            var (second, secondCamera) = MakeWorld();
            var log = new Corvane.Engine.Diagnostics.MemoryLogSink();
            second.Log.AddSink(log);
            // One pixel wider than the largest side the device takes, whatever that is on the
            // machine running the test.
            AddSprite(second, new Sprite(new Texture(textures.MaxSide + 1, 1)));
            pass.Draw(second, CameraView.For(secondCamera, 64, 64));

            Assert.Contains(log.OfLevel(Corvane.Engine.Diagnostics.LogLevel.Warning), e => e.Text.Contains("cannot be drawn", StringComparison.Ordinal));
            Assert.Equal(0, pass.SpritesDrawn);
        });
    }

    // The test camera sees x and y from -5 to 5 (orthographic size 5 on a square screen) and
    // depths from 0.3 to 1000 in front of it; it stands at z = -10.
    [SkippableTheory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(6f, 0f, 0f, false)]
    [InlineData(-6f, 0f, 0f, false)]
    [InlineData(0f, 6f, 0f, false)]
    [InlineData(0f, -6f, 0f, false)]
    [InlineData(5.005f, 0f, 0f, true)]
    [InlineData(0f, -5.005f, 0f, true)]
    [InlineData(0f, 0f, -10.2f, false)]
    [InlineData(0f, 0f, 995f, false)]
    [InlineData(float.NaN, 0f, 0f, true)]
    public void A_sprite_is_left_out_only_when_it_lies_wholly_outside_the_view(float x, float y, float z, bool drawn)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // 2 pixels at 100 pixels a unit: a square 0.02 units a side.
            AddSprite(world, new Sprite(Texture.Solid(2, 2, new Color32(255, 255, 255)))).Transform.Position = new Vector3(x, y, z);
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            pass.Draw(world, CameraView.For(camera, 64, 64));
            // At 5.005 the sprite spans 4.995 to 5.015 and still reaches over the edge at 5. Depth
            // is z + 10, so -10.2 lies behind the camera and 995 gives 1005, past the far plane.
            // Comparisons with NaN are false, so such a sprite cannot be shown to lie outside and
            // is kept.
            Assert.Equal((drawn ? 1 : 0, drawn ? 0 : 1), (pass.SpritesDrawn, pass.SpritesOutsideView));
        });
    }

    /// <summary>
    /// A clip of all zeros means no clip. The one spanning 40 to 48 starts beyond the sprite's last
    /// pixel, 39, but within the margin that ends at 41, so the sprite must be drawn. The last two
    /// end at 12 or start at 52, clear of the margin.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Clips => new()
    {
        // The sprite covers window pixels 25..39 each way, 23..41 with the margin for partly covered pixels (below).
        { "no clip: the whole window", 0, 0, 0, 0, true },
        { "a clip over the sprite", 30, 30, 4, 4, true },
        { "a clip touching its edge", 40, 0, 8, 64, true },
        { "a clip well to its left", 0, 0, 12, 64, false },
        { "a clip well below it", 0, 52, 64, 12, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Clips))]
    public void A_repaint_of_part_of_the_window_draws_only_the_sprites_that_can_reach_it(string name, int x, int y, int width, int height, bool drawn)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            camera.Orthographic = true;
            camera.OrthographicSize = 1f;
            // 20 pixels at 100 a unit, scaled 2.2: 0.44 units, 14 window pixels in a view 2 units tall, centred.
            var sprite = AddSprite(world, new Sprite(Texture.Solid(20, 20, new Color32(255, 255, 255))));
            sprite.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            var view = CameraView.For(camera, 64, 64) with { Clip = new Microsoft.Xna.Framework.Rectangle(x, y, width, height) };
            // A clipped repaint goes through the separate steps: Prepare gathers the sprites for
            // the view, DrawPrepared draws them and Release ends the frame. The count can still be
            // read after Release.
            pass.Prepare(world, view);
            pass.DrawPrepared(view);
            pass.Release();
            Assert.True((drawn ? 1 : 0) == pass.SpritesDrawn, name);
        });
    }

    [SkippableFact]
    public void A_large_sprite_across_the_view_is_drawn_though_every_corner_lies_outside()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var sprite = AddSprite(world, new Sprite(Texture.Solid(2, 2, new Color32(255, 255, 255))));
            // The side becomes 0.02 x 1000 = 20 units. Turned by 45 degrees, the corners lie about
            // 14.1 units out on the axes, far outside the view of -5 to 5, yet the view's own
            // corners (5 + 5 = 10, below 14.1) are covered. A test of the sprite's corners alone
            // would wrongly drop it.
            sprite.Transform.LocalScale = new Vector3(1000f, 1000f, 1f);
            sprite.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            pass.Draw(world, CameraView.For(camera, 64, 64));
            Assert.Equal(1, pass.SpritesDrawn);
        });
    }

    /// <summary>
    /// The alpha given is that of a single corner pixel; the other fifteen stay opaque. Blending
    /// may be skipped only if both texture and tint are fully opaque, so 254 must not be taken for
    /// 255.
    /// </summary>
    public static TheoryData<string, byte, float, bool> Opacities => new()
    {
        { "opaque texture, full tint", 255, 1f, true },
        { "opaque texture, translucent tint", 255, 0.5f, false },
        { "one pixel just short of full alpha", 254, 1f, false },
        { "one clear pixel", 0, 1f, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Opacities))]
    public void Only_an_opaque_texture_under_a_tint_of_full_alpha_is_drawn_without_blending(string name, byte cornerAlpha, float tintAlpha, bool unblended)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var texture = Texture.Solid(4, 4, new Color32(200, 100, 50));
            texture.SetPixel(3, 3, new Color32(200, 100, 50, cornerAlpha));
            AddSprite(world, new Sprite(texture)).Color = Color.White.WithAlpha(tintAlpha);
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            pass.Draw(world, CameraView.For(camera, 64, 64));
            Assert.True((unblended ? 1 : 0) == pass.SpritesUnblended, name);
            // Makes sure that zero unblended sprites means the sprite was blended, not that it was
            // left out.
            Assert.Equal(1, pass.SpritesDrawn);
        });
    }

    [SkippableFact]
    public void A_texture_that_gains_a_see_through_pixel_is_blended_from_its_next_upload_on()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            var texture = Texture.Solid(4, 4, new Color32(200, 100, 50));
            AddSprite(world, new Sprite(texture));
            // Kept for both draws, so the second one meets a texture already uploaded and known as
            // opaque; fresh objects would look at the pixels anew and prove nothing.
            using var textures = new GpuTextures(device);
            using var pass = new SpriteRenderPass(device, textures);
            var view = CameraView.For(camera, 64, 64);
            pass.Draw(world, view);
            Assert.Equal(1, pass.SpritesUnblended);
            texture.SetPixel(0, 0, new Color32(0, 0, 0, 0));
            // Announces the new pixels, so that the next draw uploads the texture again and judges
            // its opacity anew.
            texture.MarkChanged();
            pass.Draw(world, view);
            Assert.Equal(0, pass.SpritesUnblended);
        });
    }
}
