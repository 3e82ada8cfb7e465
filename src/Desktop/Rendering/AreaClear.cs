// Clears the part of the picture inside the device's scissor rectangle, as a clear of the whole
// would leave it: an opaque quad of the colour over the window, depth written as the far plane.
// The framework's own clear reaches past the scissor rectangle, so it cannot clear a part. It also
// lays a kept picture of the window's size (StillLayers) over the picture, whole or in part, the
// same way: copied 1:1, depth written as the far plane, or left as it is when the frame draws
// nothing that tests it (writing it costs as much again on a software rasteriser).
// Reads: the device's scissor rectangle (through the scissored rasterizer state).
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal sealed class AreaClear : IDisposable
{
    // Depth is written whatever it was, as a clear writes it.
    private static readonly DepthStencilState WriteDepth = new()
    {
        DepthBufferEnable = true,
        DepthBufferFunction = CompareFunction.Always,
        DepthBufferWriteEnable = true,
        Name = "write depth always",
    };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;

    public AreaClear(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Color.White]);
    }

    /// <param name="depth">Write the far plane's depth too (the frame draws meshes).</param>
    public void Clear(Color colour, bool depth) => Cover(_white, colour, true, depth);

    /// <summary>Lays the picture (the viewport's size) over the part inside the scissor rectangle, or over all of it.</summary>
    /// <param name="depth">Write the far plane's depth too (the frame draws meshes).</param>
    public void Copy(Texture2D picture, bool scissored, bool depth) => Cover(picture, Color.White, scissored, depth);

    private void Cover(Texture2D texture, Color colour, bool scissored, bool depth)
    {
        var viewport = _device.Viewport;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, depth ? WriteDepth : DepthStencilState.None, RasterizerStates.For(CullMode.None, scissored));
        // At layer depth 1 the quad lies on the far plane, the depth a clear leaves.
        _batch.Draw(texture, new Rectangle(0, 0, viewport.Width, viewport.Height), null, colour, 0f, Vector2.Zero, SpriteEffects.None, 1f);
        _batch.End();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
    }
}
