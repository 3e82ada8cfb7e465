// Opens the wallpaper's settings screen when the wallpaper is tapped several times in quick
// succession (twice by default). A setting switches the gesture on and off through Enabled; while
// it is off no taps are counted. The component opens nothing itself: it asks the host bridge
// (WallpaperHost.OpenSettingsRequested), and the player, which listens there, shows its settings.
// Reads: the engine's touches, the clock, the screen density.
//
// A tap is a finger coming down. Taps count as one series while each follows the previous one
// within MaxTapInterval seconds and MaxTapDistance inches; any other tap starts a new series.
using System.Numerics;


namespace Corvane.Engine.Input;

public sealed class OpenSettingsOnMultiTap : Component
{
    /// <summary>Taps in one series that open the settings.</summary>
    public int TapCount = 2;

    /// <summary>Longest pause between two taps of a series, in seconds.</summary>
    public float MaxTapInterval = 0.4f;

    /// <summary>Farthest two taps of a series may lie apart, in inches.</summary>
    public float MaxTapDistance = 0.4f;

    private int _taps;
    private double _lastTapTime;
    private Vector2 _lastTapPosition;

    protected internal override void OnFrame()
    {
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) Tap(touches[i].Position);
    }

    private void Tap(Vector2 position)
    {
        double now = World.Clock.SinceStart;
        float reach = MaxTapDistance * World.Screen.EffectiveDpi;
        bool continues = _taps > 0
            && now - _lastTapTime <= MaxTapInterval
            && Vector2.DistanceSquared(position, _lastTapPosition) <= reach * reach;
        _taps = continues ? _taps + 1 : 1;
        _lastTapTime = now;
        _lastTapPosition = position;
        if (_taps < Math.Max(1, TapCount)) return;
        _taps = 0;
        World.Host.RequestOpenSettings();
    }
}
