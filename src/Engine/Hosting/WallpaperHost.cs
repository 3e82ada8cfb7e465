// The live-wallpaper host bridge: the launcher's page offset and the surface's desired-size
// changes, written by the player or a test and read by the scene; and the scene's request to open
// the wallpaper's settings screen, which the player answers.
using System.Numerics;

namespace Corvane.Engine.Hosting;

public sealed class WallpaperHost
{
    private Vector2 _offset = new(0.5f, 0.5f);

    /// <summary>The launcher's wallpaper offset; x and y in 0..1.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = new Vector2(Clamp(value.X), Clamp(value.Y));
    }

    /// <summary>Raised with (desiredWidth, desiredHeight) when the surface's desired size changes.</summary>
    public event Action<int, int>? DesiredSizeChanged;

    public void RaiseDesiredSizeChanged(int width, int height) => DesiredSizeChanged?.Invoke(width, height);

    /// <summary>Raised when the scene asks for the settings screen (see <see cref="OpenSettingsOnMultiTap"/>).</summary>
    public event Action? OpenSettingsRequested;

    public void RequestOpenSettings() => OpenSettingsRequested?.Invoke();

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
}
