// The log overlay: the latest entries of the engine's log drawn over the scene, errors in red and
// warnings in amber, toggled with F1. It reads the session's in-memory sink, which holds entries
// from the start of the run (a package that failed to load included), and rebuilds its lines
// only when the log has grown.
using Corvane.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Overlay;

public sealed class LogOverlay : IPlayerFeature
{
    public const Keys ToggleKey = Keys.F1;
    private const float TextSize = 14f;
    private const int LineHeight = 18;
    private const int Margin = 8;
    private const int MaxLineCharacters = 400;

    private static readonly Color Backdrop = new Color(0, 0, 0) * 0.7f;
    private static readonly Color InfoColour = new(230, 230, 230);
    private static readonly Color WarningColour = new(255, 196, 64);
    private static readonly Color ErrorColour = new(255, 72, 72);

    private readonly List<(string Text, Color Colour)> _lines = new();
    private MemoryLogSink? _sink;
    private long _builtVersion = -1;
    private int _builtWidth;

    public bool Visible { get; set; }

    public void Attach(PlayerContext context) => _sink = context.Session.RecentLog;

    public void OnInput(PlayerInput input)
    {
        if (!input.KeyboardClaimed && input.WasKeyPressed(ToggleKey)) Visible = !Visible;
    }

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (!Visible || _sink is null) return;
        var width = canvas.Width;
        var capacity = Math.Max(1, (canvas.Height - 2 * Margin) / LineHeight);
        if (_sink.Version != _builtVersion || width != _builtWidth) Rebuild(canvas, _sink, width);
        var count = Math.Min(capacity, _lines.Count);
        var height = Math.Max(1, count) * LineHeight + 2 * Margin;
        canvas.FillRectangle(new Rectangle(0, 0, width, height), Backdrop);
        if (_lines.Count == 0)
        {
            canvas.DrawText("The log is empty.", new Vector2(Margin, Margin), TextSize, InfoColour);
            return;
        }
        // The newest entries, oldest of them at the top, so the list reads like a console.
        for (int i = 0; i < count; i++)
        {
            var (text, colour) = _lines[_lines.Count - count + i];
            canvas.DrawText(text, new Vector2(Margin, Margin + i * LineHeight), TextSize, colour);
        }
    }

    private void Rebuild(OverlayCanvas canvas, MemoryLogSink sink, int width)
    {
        _builtVersion = sink.Version;
        _builtWidth = width;
        _lines.Clear();
        foreach (var entry in sink.Entries)
        {
            var colour = entry.Level switch { LogLevel.Error => ErrorColour, LogLevel.Warning => WarningColour, _ => InfoColour };
            _lines.Add((FitLine(canvas, FirstLine(entry.ToString()), width - 2 * Margin), colour));
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? text : text[..end] + " ...";
        return line.Length <= MaxLineCharacters ? line : line[..MaxLineCharacters];
    }

    // Cut at the window's edge by halving, so a long line costs a few measurements, not hundreds.
    private static string FitLine(OverlayCanvas canvas, string line, int width)
    {
        if (canvas.MeasureText(line, TextSize).X <= width) return line;
        int low = 0, high = line.Length;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (canvas.MeasureText(string.Concat(line.AsSpan(0, mid), "..."), TextSize).X <= width) low = mid;
            else high = mid - 1;
        }
        return string.Concat(line.AsSpan(0, low), "...");
    }
}
