// Screenshots: a frame to be kept is drawn into an off-screen target (reading the window back is
// unreliable where parts of it lie off screen), shown by copying it to the window, and written as
// a PNG on request.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

public sealed class FrameCapture : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _copy;
    private RenderTarget2D? _target;

    public FrameCapture(GraphicsDevice device)
    {
        _device = device;
        _copy = new SpriteBatch(device);
    }

    /// <summary>Whether a captured frame is held.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>Sends the following drawing to the off-screen target.</summary>
    public void Begin(int width, int height)
    {
        // As many samples as the window has, so a screenshot shows the edges the window shows.
        int samples = _device.PresentationParameters.MultiSampleCount;
        if (_target is null || _target.Width != width || _target.Height != height || _target.MultiSampleCount != samples)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, samples, RenderTargetUsage.DiscardContents);
        }
        _device.SetRenderTarget(_target);
    }

    /// <summary>Back to the window, which gets a copy of the captured frame.</summary>
    public void End()
    {
        _device.SetRenderTarget(null);
        _copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target!, Vector2.Zero, Color.White);
        _copy.End();
        HasFrame = true;
    }

    /// <summary>Writes the captured frame as an opaque PNG.</summary>
    public void SavePng(string path)
    {
        if (_target is null || !HasFrame) throw new InvalidOperationException("No frame has been captured.");
        var pixels = new Color[_target.Width * _target.Height];
        _target.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var image = new Texture2D(_device, _target.Width, _target.Height, false, SurfaceFormat.Color);
        image.SetData(pixels);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(full);
        image.SaveAsPng(file, _target.Width, _target.Height);
    }

    public void Dispose()
    {
        _target?.Dispose();
        _copy.Dispose();
    }
}
