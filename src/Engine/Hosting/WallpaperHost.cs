// The live-wallpaper host bridge: the launcher's page offset and the surface's desired-size
// changes, written by the player or a test and read by the scene; and the scene's request to open
// the wallpaper's settings screen, which the player answers.
// Reads: the world's log, for handlers that fail.
using System.Numerics;
using Corvane.Engine.Diagnostics;

namespace Corvane.Engine.Hosting;

public sealed class WallpaperHost
{
    private readonly Log? _log;
    private Vector2 _offset = new(0.5f, 0.5f);

    /// <param name="log">Where a failing handler is reported; without one its error reaches the caller.</param>
    public WallpaperHost(Log? log = null) => _log = log;

    /// <summary>The launcher's wallpaper offset; x and y in 0..1.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = new Vector2(Clamp(value.X), Clamp(value.Y));
    }

    /// <summary>Raised with (desiredWidth, desiredHeight) when the surface's desired size changes.</summary>
    public event Action<int, int>? DesiredSizeChanged;

    public void RaiseDesiredSizeChanged(int width, int height)
    {
        var handlers = DesiredSizeChanged;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
            Guard(handler, () => ((Action<int, int>)handler)(width, height));
    }

    /// <summary>Raised when the scene asks for the settings screen (see <see cref="Input.OpenSettingsOnMultiTap"/>).</summary>
    public event Action? OpenSettingsRequested;

    public void RequestOpenSettings()
    {
        var handlers = OpenSettingsRequested;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
            Guard(handler, () => ((Action)handler)());
    }

    // Handlers are components' (and the player's) steps: one that fails ends its own call only and
    // goes to the log, as a failing frame step does, and the others still hear of the change.
    private void Guard(Delegate handler, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (_log is not null)
        {
            _log.Error(e, handler.Target is Component { IsDestroyed: false } c ? c.SceneObject : null);
        }
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
}
