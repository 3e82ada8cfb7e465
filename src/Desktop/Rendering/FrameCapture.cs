// Screenshots: the kept picture of a frame to be written (the frame renderer draws every frame
// into it, and reading it is reliable where reading the window back is not: parts of a window may
// lie off screen), written as a PNG on request. The picture is read when the file is written, so
// it must be held until then without drawing another frame into it.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

public sealed class FrameCapture
{
    private readonly GraphicsDevice _device;
    private RenderTarget2D? _picture;

    public FrameCapture(GraphicsDevice device) => _device = device;

    /// <summary>Whether a captured frame is held.</summary>
    public bool HasFrame => _picture is { IsDisposed: false };

    /// <summary>Takes the picture just drawn as the frame to write.</summary>
    public void Hold(RenderTarget2D picture) => _picture = picture;

    /// <summary>Writes the captured frame as an opaque PNG.</summary>
    public void SavePng(string path)
    {
        if (_picture is not { IsDisposed: false } picture) throw new InvalidOperationException("No frame has been captured.");
        var pixels = new Color[picture.Width * picture.Height];
        picture.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var image = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
        image.SetData(pixels);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(full);
        image.SaveAsPng(file, picture.Width, picture.Height);
    }
}
