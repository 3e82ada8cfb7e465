/*
 * Checks when GpuTextures uploads, reuses, refuses and disposes the GPU copies of engine textures.
 * Test bodies go through the fixture's Run, which executes them on the device's thread and brings
 * a failed assertion back to the test. A frame is played as Get calls, which stand for drawing,
 * closed by EndFrame. The first class covers versions, idle frames and textures that are too
 * large; the second ties the cache to an asset store, where a release by the store decides which
 * copies go.
 */
namespace Desktop.Tests.Rendering;

using Corvane.Engine.Diagnostics;
using Corvane.Engine.Mathematics;
using Vesk.Desktop.Rendering;
using Texture = Corvane.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

/// <summary>
/// Membership in this collection makes xUnit pass in the one shared fixture and keeps these tests
/// from running beside others, because the collection's definition turns parallel runs off.
/// </summary>
[Collection("Graphics device")]
public sealed class GpuTexturesTests
{
    private readonly GraphicsDeviceFixture _gpu;

    public GpuTexturesTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>
    /// GetData fills the array row by row from the top left, so it needs exactly width times height
    /// entries, and index 0 is pixel (0, 0).
    /// </summary>
    private static XnaColor[] ReadBack(Microsoft.Xna.Framework.Graphics.Texture2D texture)
    {
        var data = new XnaColor[texture.Width * texture.Height];
        texture.GetData(data);
        return data;
    }

    [SkippableFact]
    public void A_texture_is_uploaded_once_and_again_only_when_its_version_changes()
    {
        _gpu.Run(device =>
        {
            using var textures = new GpuTextures(device);
            var texture = Texture.Solid(4, 2, new Color32(255, 0, 0));
            var first = textures.Get(texture);
            var again = textures.Get(texture);
            Assert.NotNull(first);
            Assert.Same(first, again);
            Assert.Equal(1, textures.Uploads);
            Assert.Equal(new XnaColor(255, 0, 0, 255), ReadBack(first)[0]);

            // Writing a pixel leaves the version alone; only MarkChanged makes the next Get upload
            // again, into the same GPU texture.
            texture.SetPixel(0, 0, new Color32(0, 0, 255, 128));
            Assert.Equal(1, textures.Uploads); // a change that is not announced is not seen
            texture.MarkChanged();
            var updated = textures.Get(texture);
            Assert.Same(first, updated);
            Assert.Equal(2, textures.Uploads);
            Assert.Equal(new XnaColor(0, 0, 128, 128), ReadBack(updated!)[0]); // premultiplied on the way
            // One more Get shows that the new version was remembered, so the upload is not
            // repeated each frame.
            textures.Get(texture);
            Assert.Equal(2, textures.Uploads);
        });
    }

    [SkippableFact]
    public void Textures_that_go_undrawn_are_released_and_those_in_use_are_kept()
    {
        _gpu.Run(device =>
        {
            using var textures = new GpuTextures(device);
            var used = Texture.Solid(2, 2, new Color32(1, 2, 3));
            var dropped = Texture.Solid(2, 2, new Color32(4, 5, 6));
            textures.Get(used);
            var droppedGpu = textures.Get(dropped)!;
            // Fetching "used" in each frame keeps it from going idle, while "dropped" was fetched
            // only before the loop. Twice the limit leaves room for whichever frame the release
            // falls in.
            for (int frame = 0; frame < 2 * GpuTextures.IdleFramesBeforeRelease; frame++)
            {
                textures.Get(used);
                textures.EndFrame();
            }
            Assert.Equal(1, textures.Count);
            Assert.True(droppedGpu.IsDisposed);
            // Drawn again later, it simply comes back.
            Assert.NotNull(textures.Get(dropped));
            // One upload for "used" and two for "dropped", before its release and after it.
            Assert.Equal(3, textures.Uploads);
        });
    }

    [SkippableFact]
    public void A_texture_the_gpu_cannot_hold_is_refused_once_and_not_tried_again()
    {
        _gpu.Run(device =>
        {
            using var textures = new GpuTextures(device);
            // Wider than any GPU takes (the engine allows it: the pixel count is small).
            var wide = new Texture(40000, 1);
            // The refusal below means something only if this device's limit is under 40000.
            Assert.InRange(textures.MaxSide, 1024, 39999);
            var log = new Log();
            var reasons = new MemoryLogSink();
            log.AddSink(reasons);
            Assert.Null(textures.Get(wide, log));
            Assert.Null(textures.Get(wide, log));
            // Both calls return null but only the first writes a log entry, so a texture drawn
            // every frame does not flood the log.
            Assert.Single(reasons.Entries);
            Assert.Equal(0, textures.Count);
            Assert.NotNull(textures.Get(Texture.Solid(2, 2, new Color32(1, 1, 1))));
        });
    }
}

[Collection("Graphics device")]
public sealed class GpuTextureReleaseTests : IDisposable
{
    private readonly GraphicsDeviceFixture _gpu;
    // A package folder with two pictures.
    private readonly Desktop.Tests.Preferences.TemporaryFolder _package = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder and pictures, which
    /// Dispose removes.
    /// </summary>
    public GpuTextureReleaseTests(GraphicsDeviceFixture gpu)
    {
        _gpu = gpu;
        Desktop.Tests.Player.TestImages.WriteSolid(_package.Combine("old.png"), 4, 4, new Color32(255, 0, 0));
        Desktop.Tests.Player.TestImages.WriteSolid(_package.Combine("new.png"), 4, 4, new Color32(0, 255, 0));
    }

    public void Dispose() => _package.Dispose();

    [SkippableFact]
    public void A_replaced_background_s_gpu_texture_is_disposed_after_the_release_and_the_new_one_kept()
    {
        _gpu.Run(device =>
        {
            var world = new Corvane.Engine.World { Assets = new Corvane.Engine.Content.AssetStore(_package.Path) };
            var background = world.CreateObject("Background").AddComponent<Corvane.Engine.Rendering.SpriteRenderer>();
            background.Sprite = world.Assets.LoadSprite("old.png");
            using var textures = new GpuTextures(device);
            var oldGpu = textures.Get(background.Sprite.Texture)!;
            textures.FollowReleases(world.Assets);
            textures.EndFrame();

            background.Sprite = world.Assets.LoadSprite("new.png");
            var newGpu = textures.Get(background.Sprite.Texture)!;
            // Nothing was released yet: both copies stay.
            textures.FollowReleases(world.Assets);
            // Ending the frame here matters: the old copy was last fetched in an earlier frame, so
            // the release below finds it undrawn in the current one.
            textures.EndFrame();
            Assert.False(oldGpu.IsDisposed);

            // Only old.png counts as unused, since the background now refers to new.png.
            Assert.Equal(1, world.ReleaseUnusedAssets());
            textures.Get(background.Sprite.Texture);
            textures.FollowReleases(world.Assets);
            Assert.True(oldGpu.IsDisposed);
            Assert.False(newGpu.IsDisposed);
            Assert.Equal(1, textures.Count);
        });
    }

    [SkippableFact]
    public void A_released_texture_still_drawn_keeps_its_gpu_copy()
    {
        _gpu.Run(device =>
        {
            using var textures = new GpuTextures(device);
            var store = new Corvane.Engine.Content.AssetStore(_package.Path);
            // No renderer refers to this texture, so the world below counts it as unused although
            // this variable still holds it.
            var held = store.LoadTexture("old.png");
            // Held by something that is not a renderer of a world (a prototype's list, say).
            Assert.Equal(1, new Corvane.Engine.World { Assets = store }.ReleaseUnusedAssets());
            // Fetched after the release and in the current frame, which is what protects the copy
            // from the next call.
            var gpu = textures.Get(held)!;
            textures.FollowReleases(store);
            Assert.False(gpu.IsDisposed);
            textures.EndFrame();
            // Not drawn in a later frame: it goes the next time the store releases.
            textures.FollowReleases(store);
            Assert.False(gpu.IsDisposed);
            // Runs the sweep directly, without a new release by the store; it returns the number
            // of copies freed.
            Assert.Equal(1, textures.FreeReleased());
            Assert.True(gpu.IsDisposed);
        });
    }
}
