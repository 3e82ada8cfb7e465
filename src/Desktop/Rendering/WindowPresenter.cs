// Where a frame is drawn and how it reaches the window. Where the display can show part of the
// back buffer (GlxSubBufferCopy) and frames do not wait for the display's refresh, the back buffer
// itself is the kept picture: a frame repaints its damaged rectangles there and only those are
// shown, a frame repainted whole is shown whole the same way, and the buffer is never swapped, so
// it keeps its pixels. Elsewhere (or while a swap is what waits for the refresh) frames are drawn
// into a kept render target (KeptPicture), which is copied to the window whole and swapped. At
// least every SwapAtLeastEvery frames one is swapped all the same, because the framework frees
// the GPU objects that were let go (textures an asset release dropped, say) only when it swaps;
// the back buffer's pixels are not known after a swap, so the next frame is repainted whole (every
// 90 frames, three seconds at 30 a second: the repaint costs more than the objects wait). The
// first frame, and the first at a new window size, is swapped too: the display's copy of part of
// a buffer fails on a window not swapped since it took its size.
// Reads: the frame's damage, the device's presentation settings.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Rendering;

internal sealed class WindowPresenter : IDisposable
{
    /// <summary>Frames shown without a swap in a row, at most.</summary>
    public const int SwapAtLeastEvery = 90;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _copy;
    private readonly GlxSubBufferCopy? _subBuffer;
    private readonly KeptPicture _picture;
    private bool _intoWindow;
    private bool _windowHoldsPicture;
    private int _windowWidth, _windowHeight;
    private int _sinceSwap;
    private bool _swappedAtThisSize;

    public WindowPresenter(GraphicsDevice device)
    {
        _device = device;
        _copy = new SpriteBatch(device);
        _subBuffer = GlxSubBufferCopy.TryOpen();
        _picture = new KeptPicture(device);
        _device.DeviceReset += OnDeviceReset;
    }

    /// <summary>Whether the display lets a frame show part of the window.</summary>
    public bool CanShowPart => _subBuffer is not null;

    private void OnDeviceReset(object? sender, EventArgs e) => _windowHoldsPicture = false;

    /// <summary>
    /// Makes the frame's target current; true when its pixels are not the last frame's (the frame
    /// must repaint all of it).
    /// </summary>
    /// <param name="synced">Frames wait for the display's refresh.</param>
    public bool Begin(int width, int height, bool synced)
    {
        bool intoWindow = _subBuffer is not null && !synced;
        bool fresh;
        if (intoWindow)
        {
            _device.SetRenderTarget(null);
            fresh = !_intoWindow || !_windowHoldsPicture || width != _windowWidth || height != _windowHeight;
        }
        else
        {
            fresh = _picture.Prepare(width, height) || _intoWindow;
            _device.SetRenderTarget(_picture.Target);
        }
        if (width != _windowWidth || height != _windowHeight) _swappedAtThisSize = false;
        _intoWindow = intoWindow;
        _windowWidth = width;
        _windowHeight = height;
        return fresh;
    }

    /// <summary>Reads the frame just drawn (before it is shown, which may swap it away).</summary>
    public void Capture(FrameCapture capture)
    {
        if (_intoWindow) capture.TakeWindow(_windowWidth, _windowHeight);
        else capture.Take(_picture.Target!);
    }

    /// <summary>
    /// Shows the frame (the repainted rectangles, or all of it when <paramref name="whole"/>); true
    /// when it is on the window already and must not be swapped.
    /// </summary>
    public bool Present(DamageRegion damage, bool whole)
    {
        if (!_intoWindow)
        {
            _device.SetRenderTarget(null);
            _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _copy.Draw(_picture.Target!, Vector2.Zero, Color.White);
            _copy.End();
            return false;
        }
        if (!_swappedAtThisSize || ++_sinceSwap >= SwapAtLeastEvery) return Swapped();
        if (whole || damage.IsFull)
        {
            if (!_subBuffer!.Copy(new Rectangle(0, 0, _windowWidth, _windowHeight), _windowHeight)) return Swapped();
        }
        else
        {
            foreach (var r in damage.Rectangles)
                // The context is no longer a GLX one: the swap shows the whole back buffer, which holds the whole picture.
                if (!_subBuffer!.Copy(r, _windowHeight)) return Swapped();
        }
        _windowHoldsPicture = true;
        return true;
    }

    private bool Swapped()
    {
        _sinceSwap = 0;
        _swappedAtThisSize = true;
        _windowHoldsPicture = false;
        return false;
    }

    public void Dispose()
    {
        _device.DeviceReset -= OnDeviceReset;
        _picture.Dispose();
        _copy.Dispose();
    }
}
