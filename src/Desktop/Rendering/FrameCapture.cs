// Screenshots: the pixels of a frame to be written, read from where it was drawn (the window's
// back buffer or the kept picture) before it is shown, and written as a PNG on request. The pixel
// array is kept, so capturing every frame (a screenshot of whatever frame comes last) makes no garbage.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal sealed class FrameCapture
{
    private readonly GraphicsDevice _device;
    private Color[] _pixels = [];
    private int _width, _height;

    public FrameCapture(GraphicsDevice device) => _device = device;

    /// <summary>Whether a captured frame is held.</summary>
    public bool HasFrame => _width > 0;

    /// <summary>Takes the frame from a render target.</summary>
    public void Take(RenderTarget2D picture)
    {
        Size(picture.Width, picture.Height);
        picture.GetData(_pixels);
    }

    /// <summary>Takes the frame from the window's back buffer, which must be the device's target.</summary>
    public void TakeWindow(int width, int height)
    {
        Size(width, height);
        _device.GetBackBufferData(_pixels);
    }

    private void Size(int width, int height)
    {
        if (_pixels.Length != width * height) _pixels = new Color[width * height];
        (_width, _height) = (width, height);
    }

    /// <summary>Writes the captured frame as an opaque PNG.</summary>
    public void SavePng(string path)
    {
        if (!HasFrame) throw new InvalidOperationException("No frame has been captured.");
        var pixels = (Color[])_pixels.Clone();
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var image = new Texture2D(_device, _width, _height, false, SurfaceFormat.Color);
        image.SetData(pixels);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(full);
        image.SaveAsPng(file, _width, _height);
    }
}
