// One frame into the current target (the kept picture, WindowPresenter): the main camera's background, the scene's skybox behind a
// perspective camera (those two drawn once into a picture of their own while nothing they show
// changes, SkyPicture, and copied into each repaint), the sprites through that camera, then the features' world drawing and
// overlays; at the end GPU copies of textures the asset store released are freed. A frame whose
// damage is a few rectangles repaints only those: each is cleared and the scene is drawn again
// through it, scissored, leaving out only what cannot reach it, so its pixels come out as a repaint
// of everything would make them (every pixel sees the same draws in the same order); the sprites
// are placed once for all the rectangles. Given the scene's damage list, the
// background, skybox and the sprites at the back that stand still are kept drawn (StillLayers):
// a repaint, whole or in part, copies them and draws only what lies in front. So is the run that
// stands still over the first moving sprites (UpperStillLayers): a rectangle where nothing below
// that run changed copies it instead, and a whole repaint copies it and repaints over the back
// layers only where it no longer matches. Depth is kept only in a frame that draws meshes (the
// only things that write it): elsewhere clears and copies leave it and nothing tests it, which
// spares the software rasteriser a depth write for every repainted pixel. Without a camera
// (nothing loaded) the window shows the background a camera has by default.
// Reads: the world, the features, the frame's damage and damage list (DrawOnDemand).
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
    private readonly SkyPicture _skyPicture;
    // This frame's background and sky, drawn once for all its passes; null without a skybox.
    private Texture2D? _sky;
    private readonly AreaClear _areaClear;
    private readonly StillLayers _still;
    private readonly UpperStillLayers _upper;
    private readonly RenderTargetBinding[] _bindings = new RenderTargetBinding[1];
    // Whether the frame being drawn draws meshes, which write and test depth.
    private bool _depth;

    public FrameRenderer(GraphicsDevice device)
    {
        _device = device;
        _textures = new GpuTextures(device);
        _sprites = new SpriteRenderPass(device, _textures);
        _skybox = new SkyboxPass(device, _textures);
        _skyPicture = new SkyPicture(device, _skybox);
        _areaClear = new AreaClear(device);
        _still = new StillLayers(device);
        _upper = new UpperStillLayers(device);
    }

    public SpriteRenderPass Sprites => _sprites;
    public GpuTextures Textures => _textures;
    public SkyboxPass Skybox => _skybox;
    public StillLayers Still => _still;
    public UpperStillLayers Upper => _upper;

    /// <summary>Whether the last frame repainted the whole picture.</summary>
    public bool RepaintedWhole { get; private set; }

    /// <summary>Whether the last frame drew anything over the scene in window pixels (text, panels, notes).</summary>
    public bool OverlaysShown { get; private set; }

    /// <summary>
    /// Draws the frame into the device's current target, all of it when <paramref name="fresh"/> (its
    /// pixels are not the last frame's); <paramref name="scene"/>, this frame's damage list, lets
    /// still layers be kept and used (null: everything is drawn).
    /// </summary>
    public void Draw(World world, FeatureSet features, OverlayCanvas canvas, int width, int height, DamageRegion damage, bool fresh, SceneDamage? scene = null)
    {
        bool whole = fresh || damage.IsFull || damage.Width != width || damage.Height != height;
        _depth = MeshPass.DrawsAny(world);
        int drawnBefore = canvas.Drawings;
        // The sprites in draw order, found once for the frame (again only after drawing kept layers, which lets them go).
        _sprites.Collect(world);
        _sky = _skyPicture.For(world, width, height, CurrentTarget());
        int still = PrepareStill(world, scene, width, height);
        int upper = still >= 0 ? PrepareUpper(world, scene!, width, height, still) : -1;
        if (still < 0) _upper.Drop();
        _still.Used(still);
        var lower = still >= 0 ? _still.Picture : null;
        // The sprites are placed once for every pass of the frame.
        if (world.MainCamera is { } camera) _sprites.PlaceCollected(world, CameraView.For(camera, width, height), Math.Max(0, still));
        try
        {
            if (whole && upper >= 0 && _upper.Mismatch(width, height) is { } mismatch)
            {
                // Over the layers between moving things, then again over the back layers where those no longer match.
                DrawScene(world, features, canvas, width, height, Rectangle.Empty, _upper.Picture, upper);
                _upper.Used();
                foreach (var area in mismatch.Rectangles) DrawPart(world, features, canvas, width, height, area, lower, still);
            }
            else if (whole)
            {
                DrawScene(world, features, canvas, width, height, Rectangle.Empty, lower, still);
            }
            else
            {
                foreach (var area in damage.Rectangles)
                {
                    bool over = upper >= 0 && _upper.MatchesIn(area);
                    if (over) _upper.Used();
                    DrawPart(world, features, canvas, width, height, area, over ? _upper.Picture : lower, over ? upper : still);
                }
            }
        }
        finally
        {
            _sprites.Release();
            _sky = null;
        }
        OverlaysShown = canvas.Drawings != drawnBefore;
        RepaintedWhole = whole;
        _textures.FollowReleases(world.Assets);
        _textures.EndFrame();
    }

    private void DrawPart(World world, FeatureSet features, OverlayCanvas canvas, int width, int height, Rectangle area, Texture2D? picture, int from)
    {
        _device.ScissorRectangle = area;
        DrawScene(world, features, canvas, width, height, area, picture, from);
    }

    // Where in the draw order the sprites drawn over the kept layers between moving things start
    // (-1: they are not used), drawing those layers again first when that is due.
    private int PrepareUpper(World world, SceneDamage scene, int width, int height, int still)
    {
        int upper = _upper.Usable(_sprites, _sprites.Collected, scene, still, width, height, out int from, out int to);
        if (to == 0) return upper;
        var previous = CurrentTarget();
        _device.SetRenderTarget(_upper.TargetFor(width, height));
        try
        {
            // What a repaint of everything draws up to the run's end: the back layers, then the sprites over them.
            _areaClear.Copy(_still.Picture!, false, false);
            _sprites.Draw(world, CameraView.For(world.MainCamera!, width, height), still, to);
        }
        finally
        {
            _device.SetRenderTarget(previous);
        }
        _sprites.Collect(world);
        _upper.Built(_sprites, from, to, scene, width, height);
        return to;
    }

    // How many sprites at the start of the draw order the kept still layers hold for this frame
    // (-1: the layers are not used), drawing the layers again first when that is due.
    private int PrepareStill(World world, SceneDamage? scene, int width, int height)
    {
        var camera = world.MainCamera;
        // A frame with a skybox starts every repaint from its sky's own picture (SkyPicture), which
        // these layers do not hold, so it keeps none.
        if (scene is null || camera is null || SkyboxPass.Draws(world) || _device.PresentationParameters.MultiSampleCount > 0 || CurrentTarget() is { MultiSampleCount: > 0 })
        {
            _still.Drop();
            return -1;
        }
        int kept = _still.Usable(_sprites, _sprites.Collected, scene, width, height, out int rebuild);
        if (rebuild < 0) return kept;
        DrawStill(world, camera, width, height, rebuild);
        _sprites.Collect(world);
        _still.Built(_sprites, rebuild, scene);
        return rebuild;
    }

    // The render target frames are drawn into now; null for the window's back buffer.
    private RenderTarget2D? CurrentTarget()
    {
        if (_device.RenderTargetCount == 0) return null;
        _device.GetRenderTargets(_bindings);
        var target = _bindings[0].RenderTarget as RenderTarget2D;
        _bindings[0] = default;
        return target;
    }

    // The back layers as a repaint of everything draws them, into their own picture; the frame's target is current again after.
    private void DrawStill(World world, Camera camera, int width, int height, int sprites)
    {
        var previous = CurrentTarget();
        _device.SetRenderTarget(_still.TargetFor(width, height));
        try
        {
            _device.Clear(ToOpaqueXna(camera.Background));
            _sprites.Draw(world, CameraView.For(camera, width, height), 0, sprites);
        }
        finally
        {
            _device.SetRenderTarget(previous);
        }
    }

    // The whole scene, or (scissored) the part inside the device's scissor rectangle, which is
    // <paramref name="part"/> (empty: the whole): over a kept picture of the sprites before place
    // <paramref name="from"/> in the draw order, or from the background when there is none.
    private void DrawScene(World world, FeatureSet features, OverlayCanvas canvas, int width, int height, Rectangle part, Texture2D? picture, int from)
    {
        bool scissored = !part.IsEmpty;
        var camera = world.MainCamera;
        if (picture is not null) _areaClear.Copy(picture, scissored, _depth);
        else if (_sky is not null) _areaClear.Copy(_sky, scissored, _depth);
        else Clear(ToOpaqueXna(camera?.Background ?? EmptyBackground), scissored);
        if (camera is not null)
        {
            var view = CameraView.For(camera, width, height) with { Scissored = scissored, Clip = part, DepthUnused = !_depth };
            _sprites.DrawPrepared(view, picture is null ? 0 : from);
            features.DrawWorld(view);
        }
        canvas.Scissored = scissored;
        features.DrawOverlay(canvas);
        canvas.Scissored = false;
    }

    // A part is cleared by covering it: the framework's clear reaches past the scissor rectangle.
    private void Clear(XnaColor colour, bool scissored)
    {
        if (scissored) _areaClear.Clear(colour, _depth);
        else _device.Clear(colour);
    }

    // The window is not see-through, whatever alpha the scene gives its background.
    internal static XnaColor ToOpaqueXna(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    public void Dispose()
    {
        _sprites.Dispose();
        _still.Dispose();
        _upper.Dispose();
        _skyPicture.Dispose();
        _skybox.Dispose();
        _areaClear.Dispose();
        _textures.Dispose();
    }
}
