// Where a frame is drawn and how it reaches the window. Where the display can show part of the
// back buffer (GlxSubBufferCopy) and frames do not wait for the display's refresh, the back buffer
// itself is the kept picture: a frame repaints its damaged rectangles there and only those are
// shown, a frame repainted whole is shown whole the same way, and the buffer is never swapped, so
// it keeps its pixels. Elsewhere (or while a swap is what waits for the refresh) frames are drawn
// into a kept render target (KeptPicture), which is copied to the window whole and swapped. At
// least every SwapAtLeastEvery frames one is swapped all the same, because the framework frees
// the GPU objects that were let go (textures an asset release dropped, say) only when it swaps;
// the back buffer's pixels are not known after a swap, so the next frame is repainted whole. The
// first frame, and the first at a new window size, is swapped too: the display's copy of part of
// a buffer fails on a window not swapped since it took its size.
// A frame that asks for smooth edges (it draws meshes) in a window without samples of its own is
// drawn into a kept picture of SmoothSamples samples a pixel instead, which software renderers
// offer where the window does not; the picture is resolved into its texture, and only the
// repainted rectangles of that are laid over the back buffer and shown (the whole of it after a
// swap, when the back buffer holds nothing known), or it is copied whole and swapped as above.
// Reads: the frame's damage, the device's presentation settings.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Rendering;

internal sealed class WindowPresenter : IDisposable
{
    /// <summary>Frames shown without a swap in a row, at most.</summary>
    public const int SwapAtLeastEvery = 30;

    /// <summary>Samples a pixel of the picture of a frame that asks for smooth edges, where the window has none.</summary>
    public const int SmoothSamples = 4;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _copy;
    private readonly GlxSubBufferCopy? _subBuffer;
    private readonly KeptPicture _picture;
    private bool _intoWindow;
    private bool _smooth;
    private bool _resolved;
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

    /// <summary>Whether the last frame was drawn into a multisampled picture of its own (smooth edges in a window without samples).</summary>
    public bool Smoothing => _smooth;

    private void OnDeviceReset(object? sender, EventArgs e) => _windowHoldsPicture = false;

    /// <summary>
    /// Makes the frame's target current; true when its pixels are not the last frame's (the frame
    /// must repaint all of it).
    /// </summary>
    /// <param name="synced">Frames wait for the display's refresh.</param>
    /// <param name="smooth">The frame draws what needs smooth edges (meshes).</param>
    public bool Begin(int width, int height, bool synced, bool smooth = false)
    {
        int windowSamples = _device.PresentationParameters.MultiSampleCount;
        smooth = smooth && windowSamples == 0;
        bool intoWindow = _subBuffer is not null && !synced && !smooth;
        bool fresh;
        if (intoWindow)
        {
            _device.SetRenderTarget(null);
            fresh = !_intoWindow || !_windowHoldsPicture || width != _windowWidth || height != _windowHeight;
        }
        else
        {
            fresh = _picture.Prepare(width, height, smooth ? SmoothSamples : windowSamples) || _intoWindow;
            _device.SetRenderTarget(_picture.Target);
        }
        if (width != _windowWidth || height != _windowHeight) _swappedAtThisSize = false;
        // The back buffer holds what an earlier way of drawing left there.
        if (smooth != _smooth || fresh) _windowHoldsPicture = false;
        _intoWindow = intoWindow;
        _smooth = smooth;
        _resolved = false;
        _windowWidth = width;
        _windowHeight = height;
        return fresh;
    }

    /// <summary>Reads the frame just drawn (before it is shown, which may swap it away).</summary>
    public void Capture(FrameCapture capture)
    {
        if (_intoWindow) capture.TakeWindow(_windowWidth, _windowHeight);
        else
        {
            Resolve();
            capture.Take(_picture.Target!);
        }
    }

    // Leaving a multisampled target is what has the framework average its samples into the
    // target's texture; the window's back buffer is current after.
    private void Resolve()
    {
        if (_resolved) return;
        _device.SetRenderTarget(null);
        _resolved = true;
    }

    /// <summary>
    /// Shows the frame (the repainted rectangles, or all of it when <paramref name="whole"/>); true
    /// when it is on the window already and must not be swapped.
    /// </summary>
    public bool Present(DamageRegion damage, bool whole)
    {
        if (!_intoWindow)
        {
            Resolve();
            if (!_smooth || _subBuffer is null || !_swappedAtThisSize || ++_sinceSwap >= SwapAtLeastEvery)
            {
                CopyPicture(null);
                return Swapped();
            }
            bool all = whole || damage.IsFull || !_windowHoldsPicture;
            CopyPicture(all ? null : damage);
            return Show(all ? null : damage);
        }
        if (!_swappedAtThisSize || ++_sinceSwap >= SwapAtLeastEvery) return Swapped();
        return Show(whole || damage.IsFull ? null : damage);
    }

    // Lays the kept picture over the back buffer 1:1: all of it, or the damaged rectangles.
    private void CopyPicture(DamageRegion? damage)
    {
        var picture = _picture.Target!;
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (damage is null) _copy.Draw(picture, Vector2.Zero, Color.White);
        else
            foreach (var r in damage.Rectangles)
                _copy.Draw(picture, new Vector2(r.X, r.Y), r, Color.White);
        _copy.End();
    }

    // Shows the back buffer's rectangles (or all of it) without a swap; a swap when the display refuses.
    private bool Show(DamageRegion? damage)
    {
        if (damage is null)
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
