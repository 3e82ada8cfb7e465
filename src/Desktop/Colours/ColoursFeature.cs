// Keeps the wallpaper's colours current for a desktop theme: at most every few seconds, and only in
// a frame whose picture changed (the drawing hooks run for no other), it reads back the scene as
// drawn so far (before the player's own overlays), samples a small grid of it and works out its
// colours. They are kept for the state query and, with --colors-file, written to a JSON file when
// they change. Only a player that is asked for them (a colours file, or a control channel whose
// state query tells them) reads its frames back. Reads: the drawn frame (the bound render target,
// else the back buffer).
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Colours;

internal sealed class ColoursFeature : IWholeRunFeature
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(3);

    // The longer side of the sample grid: a few thousand pixels decide, whatever the window's size.
    private const int SampleSide = 64;

    private readonly Stopwatch _sinceSample = new();
    private readonly WallpaperColours.Scratch _scratch = new();
    private PlayerContext? _context;
    private bool _wanted;
    private ColoursFile? _file;
    private Color[] _pixels = [];
    private Color[] _sample = [];
    private WallpaperColours? _current;

    /// <summary>The colours as last worked out; null before the first sample. Safe to read from any thread.</summary>
    public WallpaperColours? Current => Volatile.Read(ref _current);

    public void Attach(PlayerContext context)
    {
        _context = context;
        var options = context.Options;
        if (options.ColorsFile is { } path) _file = new ColoursFile(path, context.Log);
        _wanted = _file is not null || options.Listen || options.ListenSocket;
    }

    public void DrawWorld(in CameraView view)
    {
        if (!_wanted || _context is null || (_sinceSample.IsRunning && _sinceSample.Elapsed < Interval)) return;
        _sinceSample.Restart();
        var colours = WallpaperColours.Of(Sample(_context.GraphicsDevice), _scratch);
        if (colours is null || colours == Current) return;
        Volatile.Write(ref _current, colours);
        _file?.Write(colours);
    }

    private ReadOnlySpan<Color> Sample(GraphicsDevice device)
    {
        var targets = device.GetRenderTargets();
        var target = targets.Length > 0 ? targets[0].RenderTarget as RenderTarget2D : null;
        int width = target?.Width ?? device.PresentationParameters.BackBufferWidth;
        int height = target?.Height ?? device.PresentationParameters.BackBufferHeight;
        if (width <= 0 || height <= 0) return [];
        if (_pixels.Length != width * height) _pixels = new Color[width * height];
        if (target is not null) target.GetData(_pixels);
        else device.GetBackBufferData(_pixels);

        int step = Math.Max(1, Math.Max(width, height) / SampleSide);
        int columns = (width + step - 1) / step, rows = (height + step - 1) / step;
        if (_sample.Length != columns * rows) _sample = new Color[columns * rows];
        int i = 0;
        for (int y = 0; y < height; y += step)
            for (int x = 0; x < width; x += step)
                _sample[i++] = _pixels[y * width + x];
        return _sample.AsSpan(0, i);
    }

    public void Detach() => _file = null;
}
