// Simulated tilt as a player feature: T switches it on and off. While it is on the device reports
// a gyroscope, and the accelerometer and the gyroscope's gravity follow the mouse pointer (see
// SimulatedTilt); switching it off lays the device level again and takes the gyroscope away.
using System.Numerics;
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Vesk.Desktop.Input;

internal sealed class TiltFeature : IPlayerFeature
{
    public const Keys ToggleKey = Keys.T;
    private const string OnNote = "Tilt follows the pointer (T: off)";

    private World? _world;
    private Vector3 _gravity = SimulatedTilt.Level;
    private bool _changed;

    public bool IsOn { get; private set; }

    public void Attach(PlayerContext context) => Bind(context.World);

    public void Bind(World world) => _world = world;

    public void OnInput(PlayerInput input)
    {
        if (!input.KeyboardClaimed && input.WasKeyPressed(ToggleKey)) Toggle();
        if (IsOn) _gravity = SimulatedTilt.Gravity(new Vector2(input.Mouse.X, input.Mouse.Y), input.WindowSize.X, input.WindowSize.Y);
    }

    public void Toggle()
    {
        IsOn = !IsOn;
        _gravity = SimulatedTilt.Level;
        _changed = true;
    }

    public void BeforeFrame(float frameSeconds)
    {
        if (_world is null || (!IsOn && !_changed)) return;
        _changed = false;
        var input = _world.Input;
        input.HasGyroscope = IsOn;
        input.Acceleration = _gravity;
        input.Gyroscope.Gravity = _gravity;
    }

    public void AddToFingerprint(FrameFingerprint fingerprint) => fingerprint.Add(IsOn);

    public void DrawOverlay(OverlayCanvas canvas)
    {
        // At the bottom, clear of the statistics line at the top.
        if (IsOn) canvas.DrawText(OnNote, new XnaVector2(8f, canvas.Height - 24f), 14f, new XnaColor(255, 255, 255, 200));
    }
}
