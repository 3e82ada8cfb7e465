// One frame on screen: the main camera's background, the scene's skybox behind a perspective
// camera, the sprites through that camera, then the features' world drawing and overlays; at the
// end GPU copies of textures the asset store released are freed. Without a camera (nothing
// loaded) the window shows the background a camera has by default.
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering3D;
using EngineColor = Corvane.Engine.Mathematics.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Vesk.Desktop.Rendering;

public sealed class FrameRenderer : IDisposable
{
    /// <summary>What the window shows while no camera is running.</summary>
    public static readonly EngineColor EmptyBackground = new Camera().Background;

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly SpriteRenderPass _sprites;
    private readonly SkyboxPass _skybox;

    public FrameRenderer(GraphicsDevice device)
    {
        _device = device;
        _textures = new GpuTextures(device);
        _sprites = new SpriteRenderPass(device, _textures);
        _skybox = new SkyboxPass(device, _textures);
    }

    public SpriteRenderPass Sprites => _sprites;
    public GpuTextures Textures => _textures;
    public SkyboxPass Skybox => _skybox;

    /// <summary>Draws the frame into the current render target of the given size.</summary>
    public void Draw(World world, FeatureSet features, OverlayCanvas canvas, int width, int height)
    {
        var camera = world.MainCamera;
        _device.Clear(ToOpaqueXna(camera?.Background ?? EmptyBackground));
        if (camera is not null)
        {
            var view = CameraView.For(camera, width, height);
            _skybox.Draw(world.Skybox, camera, width, height, world.Log);
            _sprites.Draw(world, view);
            features.DrawWorld(view);
        }
        features.DrawOverlay(canvas);
        _textures.FollowReleases(world.Assets);
        _textures.EndFrame();
    }

    // The window is not see-through, whatever alpha the scene gives its background.
    private static XnaColor ToOpaqueXna(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    public void Dispose()
    {
        _sprites.Dispose();
        _skybox.Dispose();
        _textures.Dispose();
    }
}
