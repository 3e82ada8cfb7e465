// A line at the top-left with the frame rate, the sprites and meshes drawn and the draw calls they
// took: for looking at a wallpaper's cost while it runs. F3 shows and hides it. Asked for on the
// command line, the last frame's line is also written to the log when the player ends, for scripts.
using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;

namespace Vesk.Desktop.Features;

public sealed class FrameStatistics : IPlayerFeature
{
    public const float TextSize = 14f;

    private const float Smoothing = 0.1f;
    private readonly MeshFeature? _meshes;
    private readonly bool _asked;
    private PlayerContext? _context;
    private float _averageFrameSeconds;
    // Rebuilt in place: the frame rate changes often while it settles, and a new string each time
    // would be garbage every few frames of a long run.
    private readonly StringBuilder _text = new(128);
    private int _shownSprites = -1;
    private int _shownCalls = -1;
    private int _shownRate = -1;
    private int _shownMeshes = -1;
    private bool _glyphsReady;

    /// <param name="visible">Shown from the start (asked for on the command line).</param>
    /// <param name="meshes">The mesh pass, whose meshes and draw calls are counted too.</param>
    public FrameStatistics(bool visible, MeshFeature? meshes = null)
    {
        Visible = visible;
        _asked = visible;
        _meshes = meshes;
    }

    public bool Visible { get; private set; }

    /// <summary>Pixels the line takes from the top of the window, as last drawn.</summary>
    public int Height { get; private set; }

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
        if (!_glyphsReady)
        {
            // Every sign the line can show is put in the font's cache on the first frame (drawn
            // see-through), so a figure that changes later never stalls a frame or makes garbage.
            canvas.DrawText("0123456789. fpsrite mhdawcl", Vector2.Zero, TextSize, Color.Transparent);
            _glyphsReady = true;
        }
        var text = Current(_context);
        var size = canvas.MeasureText(text, TextSize);
        Height = (int)MathF.Ceiling(size.Y) + 8;
        canvas.FillRectangle(new Rectangle(0, 0, (int)size.X + 12, Height), Color.Black * 0.6f);
        canvas.DrawText(text, new Vector2(6, 4), TextSize, Color.White);
    }

    public void Detach()
    {
        if (_asked && _context is not null) _context.Log.Info($"Statistics of the last frame: {Current(_context).ToString()}");
    }

    private StringBuilder Current(PlayerContext context)
    {
        var sprites = context.Renderer.Sprites;
        int meshes = _meshes?.MeshesDrawn ?? 0;
        int calls = sprites.DrawCalls + meshes;
        int rate = _averageFrameSeconds > 0f ? (int)MathF.Round(10f / _averageFrameSeconds) : 0;
        // The text is only rebuilt when a figure changes.
        if (rate != _shownRate || sprites.SpritesDrawn != _shownSprites || calls != _shownCalls || meshes != _shownMeshes)
        {
            (_shownRate, _shownSprites, _shownCalls, _shownMeshes) = (rate, sprites.SpritesDrawn, calls, meshes);
            _text.Clear().Append(CultureInfo.InvariantCulture, $"{rate / 10f:0.0} fps  {_shownSprites} sprites  {meshes} meshes  {_shownCalls} draw calls");
        }
        return _text;
    }
}
