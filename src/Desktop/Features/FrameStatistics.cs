// A line at the top-left with the frame rate, the sprites and meshes drawn, the draw calls they
// took and the run-state (slowed on battery, say): for looking at a wallpaper's cost while it runs.
// F3 shows and hides it. Asked for on the command line, the last frame's line and the run's
// average frame rate (FrameRateMeter) are also written to the log when the player ends, for scripts.
using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using Vesk.Desktop.Timing;
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Features;

internal sealed class FrameStatistics : IWholeRunFeature
{
    public const float TextSize = 14f;

    private const float Smoothing = 0.1f;
    private readonly bool _asked;
    private readonly FrameRateMeter _meter = new();
    private PlayerContext? _context;
    private float _averageFrameSeconds;
    // Rebuilt in place: the frame rate changes often while it settles, and a new string each time
    // would be garbage every few frames of a long run.
    private readonly StringBuilder _text = new(128);
    private int _shownSprites = -1;
    private int _shownCalls = -1;
    private int _shownRate = -1;
    private int _shownMeshes = -1;
    private RunStatus? _shownStatus;
    private bool _glyphsReady;

    /// <param name="visible">Shown from the start (asked for on the command line).</param>
    public FrameStatistics(bool visible)
    {
        Visible = visible;
        _asked = visible;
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
        _meter.Frame();
        if (frameSeconds <= 0f) return;
        _averageFrameSeconds = _averageFrameSeconds <= 0f ? frameSeconds : _averageFrameSeconds + (frameSeconds - _averageFrameSeconds) * Smoothing;
    }

    public void AddToFingerprint(FrameFingerprint fingerprint)
    {
        fingerprint.Add(Visible);
        if (Visible && _context is not null) fingerprint.AddReference(Current(_context));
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
        if (!_asked || _context is null) return;
        _context.Log.Info($"Statistics of the last frame: {Current(_context).ToString()}");
        _context.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame rate of the run: {_meter.AverageRate:0.00} fps over {_meter.Intervals} frames in {_meter.Elapsed.TotalSeconds:0.000} s (the first {FrameRateMeter.WarmUpFrames} not counted)."));
    }

    private StringBuilder Current(PlayerContext context)
    {
        var sprites = context.Renderer.Sprites;
        // The mesh pass's meshes are draw calls too.
        int meshes = context.Services.Get<MeshFeature>()?.MeshesDrawn ?? 0;
        int calls = sprites.DrawCalls + meshes;
        int rate = _averageFrameSeconds > 0f ? (int)MathF.Round(10f / _averageFrameSeconds) : 0;
        var status = context.RunState?.Current ?? RunStatus.Running;
        // The text is only rebuilt when a figure changes.
        if (rate != _shownRate || sprites.SpritesDrawn != _shownSprites || calls != _shownCalls || meshes != _shownMeshes || status != _shownStatus)
        {
            (_shownRate, _shownSprites, _shownCalls, _shownMeshes, _shownStatus) = (rate, sprites.SpritesDrawn, calls, meshes, status);
            _text.Clear().Append(CultureInfo.InvariantCulture, $"{rate / 10f:0.0} fps  {_shownSprites} sprites  {meshes} meshes  {_shownCalls} draw calls  ").Append(status.ToString());
        }
        return _text;
    }
}
