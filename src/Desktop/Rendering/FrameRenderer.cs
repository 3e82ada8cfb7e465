// One frame into the current target (the kept picture, WindowPresenter): the main camera's background, the scene's skybox behind a
// perspective camera, the sprites through that camera, then the features' world drawing and
// overlays; at the end GPU copies of textures the asset store released are freed. A frame whose
// damage is a few rectangles repaints only those: each is cleared and the whole scene is drawn
// again through it, scissored, so its pixels come out as a repaint of everything would make them
// (every pixel sees the same draws in the same order). Without a camera (nothing loaded) the
// window shows the background a camera has by default.
// Reads: the world, the features, the frame's damage (DrawOnDemand).
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering3D;
using EngineColor = Corvane.Engine.Mathematics.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Vesk.Desktop.Rendering;

internal sealed class FrameRenderer : IDisposable
{
    /// <summary>What the window shows while no camera is running.</summary>
    public static readonly EngineColor EmptyBackground = new Camera().Background;

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly SpriteRenderPass _sprites;
    private readonly SkyboxPass _skybox;
    private readonly AreaClear _areaClear;

    public FrameRenderer(GraphicsDevice device)
    {
        _device = device;
        _textures = new GpuTextures(device);
        _sprites = new SpriteRenderPass(device, _textures);
        _skybox = new SkyboxPass(device, _textures);
        _areaClear = new AreaClear(device);
    }

    public SpriteRenderPass Sprites => _sprites;
    public GpuTextures Textures => _textures;
    public SkyboxPass Skybox => _skybox;

    /// <summary>Whether the last frame repainted the whole picture.</summary>
    public bool RepaintedWhole { get; private set; }

    /// <summary>Whether the last frame drew anything over the scene in window pixels (text, panels, notes).</summary>
    public bool OverlaysShown { get; private set; }

    /// <summary>Draws the frame into the device's current target, all of it when <paramref name="fresh"/> (its pixels are not the last frame's).</summary>
    public void Draw(World world, FeatureSet features, OverlayCanvas canvas, int width, int height, DamageRegion damage, bool fresh)
    {
        bool whole = fresh || damage.IsFull || damage.Width != width || damage.Height != height;
        int drawnBefore = canvas.Drawings;
        if (whole)
        {
            DrawScene(world, features, canvas, width, height, false);
        }
        else
        {
            foreach (var area in damage.Rectangles)
            {
                _device.ScissorRectangle = area;
                DrawScene(world, features, canvas, width, height, true);
            }
        }
        OverlaysShown = canvas.Drawings != drawnBefore;
        RepaintedWhole = whole;
        _textures.FollowReleases(world.Assets);
        _textures.EndFrame();
    }

    // The whole scene, or (scissored) the part inside the device's scissor rectangle.
    private void DrawScene(World world, FeatureSet features, OverlayCanvas canvas, int width, int height, bool scissored)
    {
        var camera = world.MainCamera;
        Clear(ToOpaqueXna(camera?.Background ?? EmptyBackground), scissored);
        if (camera is not null)
        {
            var view = CameraView.For(camera, width, height) with { Scissored = scissored };
            _skybox.Draw(world.Skybox, camera, width, height, world.Log, scissored);
            _sprites.Draw(world, view);
            features.DrawWorld(view);
        }
        canvas.Scissored = scissored;
        features.DrawOverlay(canvas);
        canvas.Scissored = false;
    }

    // A part is cleared by covering it: the framework's clear reaches past the scissor rectangle.
    private void Clear(XnaColor colour, bool scissored)
    {
        if (scissored) _areaClear.Clear(colour);
        else _device.Clear(colour);
    }

    // The window is not see-through, whatever alpha the scene gives its background.
    private static XnaColor ToOpaqueXna(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    public void Dispose()
    {
        _sprites.Dispose();
        _skybox.Dispose();
        _areaClear.Dispose();
        _textures.Dispose();
    }
}
