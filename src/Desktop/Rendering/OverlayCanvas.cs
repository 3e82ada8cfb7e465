// Drawing on top of the scene for the player's own features (log lines, notices, panels): text in
// the bundled font, filled rectangles and textures, in window pixels with the origin at the
// top-left, as interface layouts expect. The sprite batch begins on the first drawing call and
// ends at Flush, so a feature that draws with its own batch (a widget library) can do so between.
// Colours are premultiplied by alpha, as the framework's own are (Color.White * 0.5f is half see-through).
using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal sealed class OverlayCanvas : IDisposable
{
    public const string FontFile = "Fonts/DejaVuSans.ttf";

    private readonly GraphicsDevice _device;
    private readonly Texture2D _white;
    private bool _begun;

    private OverlayCanvas(GraphicsDevice device, FontSystem? fonts)
    {
        _device = device;
        Batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Color.White]);
        Fonts = fonts;
    }

    /// <summary>Makes the canvas with the font from the player's folder; without the font, text is skipped and <paramref name="fontError"/> says why.</summary>
    public static OverlayCanvas Create(GraphicsDevice device, out string? fontError)
    {
        fontError = null;
        FontSystem? fonts = null;
        var path = Path.Combine(AppContext.BaseDirectory, FontFile);
        try
        {
            fonts = new FontSystem();
            fonts.AddFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            fonts?.Dispose();
            fonts = null;
            fontError = $"The font '{path}' cannot be loaded ({e.Message}); text will not be drawn.";
        }
        return new OverlayCanvas(device, fonts);
    }

    /// <summary>The batch the canvas draws with; begun by any drawing call, ended by <see cref="Flush"/>.</summary>
    public SpriteBatch Batch { get; }

    /// <summary>The bundled font at every size; null when it could not be loaded.</summary>
    public FontSystem? Fonts { get; }

    /// <summary>Keep to the device's scissor rectangle (a repaint of part of the window); set between frames.</summary>
    public bool Scissored { get; set; }

    public int Width => _device.PresentationParameters.BackBufferWidth;
    public int Height => _device.PresentationParameters.BackBufferHeight;

    public void FillRectangle(Rectangle area, Color color)
    {
        Begin();
        Batch.Draw(_white, area, color);
    }

    public void DrawTexture(Texture2D texture, Rectangle area, Color color)
    {
        Begin();
        Batch.Draw(texture, area, color);
    }

    /// <summary>Draws text with its top-left at <paramref name="position"/>; <paramref name="size"/> is the font size in pixels.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (Fonts is null || string.IsNullOrEmpty(text) || !(size > 0f)) return;
        Begin();
        Fonts.GetFont(size).DrawText(Batch, text, position, color);
    }

    /// <summary>Draws text kept in a builder, for lines that change while the player runs (no string made per change).</summary>
    public void DrawText(StringBuilder text, Vector2 position, float size, Color color)
    {
        if (Fonts is null || text.Length == 0 || !(size > 0f)) return;
        Begin();
        Fonts.GetFont(size).DrawText(Batch, text, position, color);
    }

    public Vector2 MeasureText(StringBuilder text, float size)
    {
        if (Fonts is null || text.Length == 0 || !(size > 0f)) return Vector2.Zero;
        return Fonts.GetFont(size).MeasureString(text);
    }

    /// <summary>The size the text takes when drawn at <paramref name="size"/>; zero without a font.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (Fonts is null || string.IsNullOrEmpty(text) || !(size > 0f)) return Vector2.Zero;
        return Fonts.GetFont(size).MeasureString(text);
    }

    /// <summary>Sends what was drawn so far to the screen.</summary>
    public void Flush()
    {
        if (!_begun) return;
        Batch.End();
        _begun = false;
    }

    /// <summary>Times a batch was begun: it changes when anything is drawn.</summary>
    public int Drawings { get; private set; }

    private void Begin()
    {
        if (_begun) return;
        Drawings++;
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerStates.For(CullMode.None, Scissored));
        _begun = true;
    }

    public void Dispose()
    {
        Batch.Dispose();
        _white.Dispose();
        Fonts?.Dispose();
    }
}
