// A line at the top-left with the frame rate, the sprites drawn and the draw calls they took: for
// looking at a wallpaper's cost while it runs. F3 shows and hides it.
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Features;

public sealed class FrameStatistics : IPlayerFeature
{
    public const float TextSize = 14f;

    private const float Smoothing = 0.1f;
    private PlayerContext? _context;
    private float _averageFrameSeconds;
    private string _text = "";
    private int _shownSprites = -1;
    private int _shownCalls = -1;
    private int _shownRate = -1;

    public FrameStatistics(bool visible) => Visible = visible;

    public bool Visible { get; private set; }

    public void Attach(PlayerContext context) => _context = context;

    public void OnInput(PlayerInput input)
    {
        if (!input.KeyboardClaimed && input.WasKeyPressed(Keys.F3)) Visible = !Visible;
    }

    public void BeforeFrame(float frameSeconds)
    {
        if (frameSeconds <= 0f) return;
        _averageFrameSeconds = _averageFrameSeconds <= 0f ? frameSeconds : _averageFrameSeconds + (frameSeconds - _averageFrameSeconds) * Smoothing;
    }

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (!Visible || _context is null) return;
        var sprites = _context.Renderer.Sprites;
        int rate = _averageFrameSeconds > 0f ? (int)MathF.Round(10f / _averageFrameSeconds) : 0;
        // The text is only rebuilt when a figure changes, so a steady frame makes no garbage.
        if (rate != _shownRate || sprites.SpritesDrawn != _shownSprites || sprites.DrawCalls != _shownCalls)
        {
            (_shownRate, _shownSprites, _shownCalls) = (rate, sprites.SpritesDrawn, sprites.DrawCalls);
            _text = string.Create(CultureInfo.InvariantCulture, $"{rate / 10f:0.0} fps  {_shownSprites} sprites  {_shownCalls} draw calls");
        }
        var size = canvas.MeasureText(_text, TextSize);
        canvas.FillRectangle(new Rectangle(0, 0, (int)size.X + 12, (int)size.Y + 8), Color.Black * 0.6f);
        canvas.DrawText(_text, new Vector2(6, 4), TextSize, Color.White);
    }
}
