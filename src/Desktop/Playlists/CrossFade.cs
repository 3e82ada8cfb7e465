// The cross-fade from one package to the next: the old package's last picture, drawn once into an
// off-screen target, lies over the new scene with an opacity falling from full to none over the
// fade's length. At most one picture is kept, freed as soon as its fade ends; a switch during a
// fade keeps the blend on screen as the next old picture.
// Reads: the frame as the player draws it (PlayerGame.DrawFrameInto) and the frames' times.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Playlists;

internal sealed class CrossFade : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private RenderTarget2D? _picture;
    private double _seconds;
    private double _elapsed;

    public CrossFade(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Whether an old picture is being faded out.</summary>
    public bool IsRunning => _picture is not null;

    /// <summary>The old picture's opacity now, from 1 (all old) to 0.</summary>
    public float Opacity => _picture is null ? 0f : (float)Math.Clamp(1 - _elapsed / _seconds, 0, 1);

    /// <summary>Keeps the frame as it stands (drawn by <paramref name="draw"/> into the target it is given) to fade out over the seconds.</summary>
    public void Keep(Action<RenderTarget2D> draw, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        var size = _device.PresentationParameters;
        var picture = new RenderTarget2D(_device, size.BackBufferWidth, size.BackBufferHeight, false, SurfaceFormat.Color,
            DepthFormat.Depth24Stencil8, size.MultiSampleCount, RenderTargetUsage.PreserveContents);
        try
        {
            // The fade that may be running is drawn into the new picture, so the blend carries on.
            draw(picture);
        }
        catch
        {
            picture.Dispose();
            throw;
        }
        Stop();
        _picture = picture;
        _seconds = seconds;
        _elapsed = 0;
    }

    public void Advance(double seconds)
    {
        if (_picture is null) return;
        _elapsed += seconds;
        if (_elapsed >= _seconds) Stop();
    }

    /// <summary>Draws the old picture over what is drawn, stretched to the window if its size changed.</summary>
    public void Draw(int width, int height)
    {
        if (_picture is null) return;
        // The picture is opaque: premultiplied, its colour times the opacity plus the new scene's times the rest.
        _batch.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_picture, new Rectangle(0, 0, width, height), Color.White * Opacity);
        _batch.End();
    }

    public void Stop()
    {
        _picture?.Dispose();
        _picture = null;
    }

    public void Dispose()
    {
        Stop();
        _batch.Dispose();
    }
}
