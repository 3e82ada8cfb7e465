// The camera's background with the skybox over it, drawn once into a picture of the window's size
// and kept while nothing it shows changes (the skybox material and its face images, the camera's
// turning and field of view, the background, the window's size). Every repaint of a frame with a
// skybox, whole or a damaged rectangle, starts by copying it 1:1 (AreaClear, depth written as a
// clear writes it) instead of clearing and drawing the sky's faces again. Both kinds of repaint
// go through the same copy, so they come out the same to the pixel: a sky drawn into a render
// target and one drawn straight into the window differ in a few pixels along the faces' seams
// (the framework draws into a render target upside down, so pixel centres on an edge between two
// triangles fall to the other one, and the interpolation rounds a little differently). A device
// reset, which may lose the pixels, draws it again.
// Reads: the world's skybox and main camera, the window's size; the sky itself through SkyboxPass.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Corvane.Engine.Mathematics.Color;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Rendering3D;

internal sealed class SkyPicture : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SkyboxPass _sky;
    private readonly object?[] _faces = new object?[6];
    private readonly int[] _faceVersions = new int[6];
    private RenderTarget2D? _target;
    private Material? _material;
    private int _materialVersion;
    private Quaternion _turning;
    private float _fieldOfView;
    private EngineColor _background;
    private bool _lost;

    public SkyPicture(GraphicsDevice device, SkyboxPass sky)
    {
        _device = device;
        _sky = sky;
        _device.DeviceReset += OnDeviceReset;
    }

    /// <summary>Times the picture was drawn.</summary>
    public long Draws { get; private set; }

    private void OnDeviceReset(object? sender, EventArgs e) => _lost = true;

    /// <summary>
    /// The background and sky of this frame, drawn again first when anything they show changed;
    /// null when the frame draws no skybox (SkyboxPass.Draws). Call before the frame's passes:
    /// drawing it sets the render target (<paramref name="frameTarget"/> is current again after),
    /// which resets the viewport.
    /// </summary>
    public Texture2D? For(World world, int width, int height, RenderTarget2D? frameTarget)
    {
        if (!SkyboxPass.Draws(world) || width <= 0 || height <= 0) return null;
        var camera = world.MainCamera!;
        var material = world.Skybox!;
        if (Shows(material, camera, width, height)) return _target;

        if (_target is null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            // The copy writes the depth a clear leaves; the picture needs none of its own.
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _device.SetRenderTarget(_target);
        try
        {
            _device.Clear(FrameRenderer.ToOpaqueXna(camera.Background));
            _sky.Draw(material, camera, width, height, world.Log);
        }
        finally
        {
            _device.SetRenderTarget(frameTarget);
        }
        Remember(material, camera);
        _lost = false;
        Draws++;
        return _target;
    }

    private bool Shows(Material material, Camera camera, int width, int height)
    {
        if (_lost || _target is null || _target.Width != width || _target.Height != height) return false;
        if (!ReferenceEquals(material, _material) || material.Version != _materialVersion) return false;
        if (camera.Transform.Rotation != _turning || !camera.FieldOfView.Equals(_fieldOfView) || camera.Background != _background) return false;
        for (int f = 0; f < _faces.Length; f++)
        {
            material.TryGetTexture(Skybox.FaceImages[f], out var image);
            if (!ReferenceEquals(image, _faces[f]) || (image is not null && image.Version != _faceVersions[f])) return false;
        }
        return true;
    }

    private void Remember(Material material, Camera camera)
    {
        _material = material;
        _materialVersion = material.Version;
        _turning = camera.Transform.Rotation;
        _fieldOfView = camera.FieldOfView;
        _background = camera.Background;
        for (int f = 0; f < _faces.Length; f++)
        {
            material.TryGetTexture(Skybox.FaceImages[f], out var image);
            _faces[f] = image;
            _faceVersions[f] = image?.Version ?? 0;
        }
    }

    public void Dispose()
    {
        _device.DeviceReset -= OnDeviceReset;
        _target?.Dispose();
        _target = null;
    }
}
