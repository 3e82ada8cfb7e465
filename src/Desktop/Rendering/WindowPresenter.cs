// Puts the kept picture on the window. Where the display can show part of the back buffer
// (GlxSubBufferCopy), only the repainted rectangles are copied to the back buffer and shown, and
// the frame needs no swap; elsewhere, or while frames wait for the display's refresh (a swap is
// what waits), the whole picture is copied and the frame is swapped as usual. Copies are 1:1,
// opaque and unfiltered, so the window's pixels are the picture's. At least every
// SwapAtLeastEvery frames one is swapped all the same: the framework frees the GPU objects that
// were let go (textures an asset release dropped, say) only when it swaps.
// Reads: the kept picture, the frame's damage.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Rendering;

public sealed class WindowPresenter : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _copy;
    private readonly GlxSubBufferCopy? _subBuffer;
    private int _sinceSwap;

    /// <summary>Frames shown in part in a row, at most, before one is swapped whole.</summary>
    public const int SwapAtLeastEvery = 30;

    /// <param name="partial">Show only repainted rectangles where the display allows it.</param>
    public WindowPresenter(GraphicsDevice device, bool partial)
    {
        _device = device;
        _copy = new SpriteBatch(device);
        _subBuffer = partial ? GlxSubBufferCopy.TryOpen() : null;
    }

    /// <summary>Whether the display lets a frame show part of the window.</summary>
    public bool CanShowPart => _subBuffer is not null;

    /// <summary>
    /// Copies the picture (all of it, or the repainted rectangles) to the window's back buffer;
    /// true when the frame is on the window already and must not be swapped.
    /// </summary>
    /// <param name="synced">Frames wait for the display's refresh.</param>
    public bool Present(RenderTarget2D picture, DamageRegion damage, bool whole, bool synced)
    {
        _device.SetRenderTarget(null);
        if (whole || damage.IsFull || _subBuffer is null || synced || ++_sinceSwap >= SwapAtLeastEvery)
        {
            CopyWhole(picture);
            return false;
        }
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var r in damage.Rectangles) _copy.Draw(picture, r, r, Color.White);
        _copy.End();
        int height = _device.PresentationParameters.BackBufferHeight;
        foreach (var r in damage.Rectangles)
        {
            if (_subBuffer.Copy(r, height)) continue;
            // The context is no longer a GLX one: swap this frame, with all of the picture.
            CopyWhole(picture);
            return false;
        }
        return true;
    }

    private void CopyWhole(RenderTarget2D picture)
    {
        _sinceSwap = 0;
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(picture, Vector2.Zero, Color.White);
        _copy.End();
    }

    public void Dispose() => _copy.Dispose();
}
