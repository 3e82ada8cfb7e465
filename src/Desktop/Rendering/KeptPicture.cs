// The picture the window shows, kept off screen between frames, so a frame can repaint a few
// rectangles of it and leave the rest as it was. A new size, or a device reset that may have lost
// the pixels, makes a fresh one, which the next frame repaints whole. It has as many samples as
// the window, so its edges look as the window's own would.
// Reads: the graphics device's presentation settings.
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal sealed class KeptPicture : IDisposable
{
    private readonly GraphicsDevice _device;
    private bool _lost;

    public KeptPicture(GraphicsDevice device)
    {
        _device = device;
        _device.DeviceReset += OnDeviceReset;
    }

    /// <summary>The picture; null before the first frame.</summary>
    public RenderTarget2D? Target { get; private set; }

    private void OnDeviceReset(object? sender, EventArgs e) => _lost = true;

    /// <summary>Makes sure a picture of this size exists; true when its pixels are not the last frame's.</summary>
    public bool Prepare(int width, int height)
    {
        int samples = _device.PresentationParameters.MultiSampleCount;
        bool fresh = _lost;
        _lost = false;
        if (Target is null || Target.Width != width || Target.Height != height || Target.MultiSampleCount != samples)
        {
            Target?.Dispose();
            Target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, samples, RenderTargetUsage.PreserveContents);
            fresh = true;
        }
        return fresh;
    }

    public void Dispose()
    {
        _device.DeviceReset -= OnDeviceReset;
        Target?.Dispose();
        Target = null;
    }
}
