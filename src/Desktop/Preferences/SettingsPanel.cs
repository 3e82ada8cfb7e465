// The settings window: one row per preference of the package (check box, slider, spin box, list,
// colour or text field) and, under them, the player's own settings as a "Player" group, opened with S or when the scene asks for the settings screen, closed
// with Escape, S or its close button. Every change is stored and sent to the scene at once. While
// it is open it holds the keyboard, and the mouse when the pointer is over it.
// The widgets repeat a held key by the clock between two of their updates, which run when they are
// drawn, late in the frame, on keys read at its start; a frame that stalls in between (a glyph's
// first drawing, a slow scene frame, the wait for the frame's turn) would look like a key held
// that long and type its letter twice. Their waits are lengthened by the time since the frame's
// start, so a key repeats only when it has been down for the wait in the window's own events.
// Reads: the frame's input and its start time.
using System.Diagnostics;
using Corvane.Engine.Hosting;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using WidgetDesktop = Myra.Graphics2D.UI.Desktop;
using Vesk.Desktop.Features;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Preferences;

internal sealed class SettingsPanel : IPlayerFeature
{
    public const Keys ToggleKey = Keys.S;

    // Where a package has no preferences of its own, the player's group still follows.
    private const string NoPreferences = "This wallpaper has no preferences.";

    private PlayerContext? _context;
    private WallpaperHost? _host;
    private WidgetDesktop? _desktop;
    private Window? _window;
    private SettingsRows? _rows;
    private bool _openRequested;
    // The widgets' own waits before a held key repeats, and between repeats.
    private int _repeatStartMs;
    private int _repeatIntervalMs;
    private long _frameStarted;

    public bool IsOpen => _window is not null;

    public void Attach(PlayerContext context)
    {
        _context = context;
        _host = context.World.Host;
        _host.OpenSettingsRequested += OnOpenRequested;
    }

    // Raised from the scene's frame; the window is made in the next input step.
    private void OnOpenRequested() => _openRequested = true;

    public void OnInput(PlayerInput input)
    {
        _frameStarted = input.FrameStarted;
        if (IsOpen)
        {
            input.ClaimKeyboard();
            if (_desktop!.IsMouseOverGUI) input.ClaimMouse();
            bool typing = _desktop.FocusedKeyboardWidget is TextBox;
            if (input.WasKeyPressed(Keys.Escape) || (!typing && input.WasKeyPressed(ToggleKey))) Close();
            _openRequested = false;
            return;
        }
        if (_openRequested || (!input.KeyboardClaimed && input.WasKeyPressed(ToggleKey)))
        {
            _openRequested = false;
            Open();
            input.ClaimKeyboard();
        }
    }

    // The widgets answer the pointer (hover, caret) on their own.
    public void AddToFingerprint(FrameFingerprint fingerprint)
    {
        if (IsOpen) fingerprint.ChangeEveryFrame();
    }

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (_desktop is null || !IsOpen) return;
        // The widgets draw with a batch of their own.
        canvas.Flush();
        double sinceKeysRead = _frameStarted == 0 ? 0 : Stopwatch.GetElapsedTime(_frameStarted).TotalMilliseconds;
        int late = (int)Math.Clamp(sinceKeysRead, 0, 60_000);
        _desktop.RepeatKeyDownStartInMs = _repeatStartMs + late;
        _desktop.RepeatKeyDownInternalInMs = _repeatIntervalMs + late;
        _desktop.Render();
    }

    public void Open()
    {
        if (IsOpen || _context is null) return;
        if (_desktop is null)
        {
            // The widget library starts when the panel first opens: its start is a few hundredths
            // of a second that the first frame does not need.
            MyraEnvironment.Game = _context.Game;
            _desktop = new WidgetDesktop();
            _repeatStartMs = _desktop.RepeatKeyDownStartInMs;
            _repeatIntervalMs = _desktop.RepeatKeyDownInternalInMs;
        }
        var preferences = _context.Services.Get<PhoneFeature>()?.Preferences;
        var groups = new List<(string?, UserPreferences)>();
        bool packageRows = preferences is { Definitions.All.Count: > 0 };
        if (packageRows) groups.Add((null, preferences!));
        if (_context.Services.Get<PlayerSettingsFeature>()?.Settings is { } settings) groups.Add(("Player", settings));
        _rows = new SettingsRows(groups);
        var content = new VerticalStackPanel();
        if (!packageRows) content.Widgets.Add(new Label { Text = NoPreferences, Padding = new Myra.Graphics2D.Thickness(8, 8, 8, 0) });
        content.Widgets.Add(_rows.Root);
        _window = new Window
        {
            Title = _context.Package is { } package ? $"Settings - {package.Name}" : "Settings",
            Content = content,
            MaxHeight = Math.Max(120, _context.Canvas.Height - 40),
            MaxWidth = Math.Max(200, _context.Canvas.Width - 20),
        };
        _window.Closed += (_, _) => Forget();
        _window.Show(_desktop);
        _context.Log.Info("Settings: the window is open (Escape or S closes it).");
    }

    public void Close() => _window?.Close();

    private void Forget()
    {
        _window = null;
        _rows?.Dispose();
        _rows = null;
    }

    public void Detach()
    {
        if (_host is not null) _host.OpenSettingsRequested -= OnOpenRequested;
        Forget();
        _desktop?.Dispose();
        _desktop = null;
    }
}
