// The log overlay: the latest entries of the engine's log drawn over the scene, errors in red and
// warnings in amber, toggled with F1. It reads the session's in-memory sink, which holds entries
// from the start of the run (a package that failed to load included), and rebuilds its lines
// only when the log has grown. Long entries are wrapped to the window's width, never cut, so the
// reason at the end of a line is read. When the wallpaper could not be loaded the overlay comes up
// by itself: the window then shows why instead of a blank background. It starts below the frame
// statistics line while that is shown, so neither hides the other.
using Corvane.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Overlay;

internal sealed class LogOverlay : IPlayerFeature
{
    public const Keys ToggleKey = Keys.F1;
    private const float TextSize = 14f;
    private const int LineHeight = 18;
    private const int Margin = 8;
    // An entry longer than this is shortened (with "…"): a runaway text must not fill the screen.
    private const int MaxEntryCharacters = 2000;

    private static readonly Color Backdrop = new Color(0, 0, 0) * 0.7f;
    private static readonly Color InfoColour = new(230, 230, 230);
    private static readonly Color WarningColour = new(255, 196, 64);
    private static readonly Color ErrorColour = new(255, 72, 72);

    private PlayerServices? _services;
    private readonly List<(string Text, Color Colour)> _lines = new();
    private readonly List<string> _wrapped = new();
    private MemoryLogSink? _sink;
    private long _builtVersion = -1;
    private int _builtWidth;

    public bool Visible { get; set; }

    public void Attach(PlayerContext context)
    {
        _sink = context.Session.RecentLog;
        _services = context.Services;
        if (context.Session.LoadFailed) Visible = true;
    }

    public void OnInput(PlayerInput input)
    {
        if (!input.KeyboardClaimed && input.WasKeyPressed(ToggleKey)) Visible = !Visible;
    }

    public void AddToFingerprint(FrameFingerprint fingerprint)
    {
        fingerprint.Add(Visible);
        if (Visible) fingerprint.Add(_sink?.Version ?? -1);
    }

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (!Visible || _sink is null) return;
        var width = canvas.Width;
        // The statistics line is drawn at the top; the log starts below it while it shows.
        int top = _services?.Get<FrameStatistics>() is { Visible: true } statistics ? statistics.Height : 0;
        var capacity = Math.Max(1, (canvas.Height - top - 2 * Margin) / LineHeight);
        if (_sink.Version != _builtVersion || width != _builtWidth) Rebuild(canvas, _sink, width);
        var count = Math.Min(capacity, _lines.Count);
        var height = Math.Max(1, count) * LineHeight + 2 * Margin;
        canvas.FillRectangle(new Rectangle(0, top, width, height), Backdrop);
        if (_lines.Count == 0)
        {
            canvas.DrawText("The log is empty.", new Vector2(Margin, top + Margin), TextSize, InfoColour);
            return;
        }
        // The newest lines, oldest of them at the top, so the list reads like a console.
        for (int i = 0; i < count; i++)
        {
            var (text, colour) = _lines[_lines.Count - count + i];
            canvas.DrawText(text, new Vector2(Margin, top + Margin + i * LineHeight), TextSize, colour);
        }
    }

    private void Rebuild(OverlayCanvas canvas, MemoryLogSink sink, int width)
    {
        _builtVersion = sink.Version;
        _builtWidth = width;
        _lines.Clear();
        Func<string, float> measure = text => canvas.MeasureText(text, TextSize).X;
        foreach (var entry in sink.Entries)
        {
            var colour = entry.Level switch { LogLevel.Error => ErrorColour, LogLevel.Warning => WarningColour, _ => InfoColour };
            _wrapped.Clear();
            TextWrap.Wrap(Shortened(entry.ToString()), width - 2 * Margin, measure, _wrapped);
            foreach (var line in _wrapped) _lines.Add((line, colour));
        }
    }

    // Line ends inside an entry become spaces: its wrapped lines stand together.
    private static string Shortened(string text)
    {
        var line = text.Length <= MaxEntryCharacters ? text : string.Concat(text.AsSpan(0, MaxEntryCharacters), "…");
        return line.ReplaceLineEndings(" ");
    }
}
